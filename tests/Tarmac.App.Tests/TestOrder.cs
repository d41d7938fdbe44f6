// The app's tests run one at a time: each runs whole games in this process, and the ghost files' folder and
// keep-none switch are still the process's (not yet each game's), so two games side by side could write
// into each other's ghosts (a demo's run kept as the player's, seen under load).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
