/*
 * Prints when the set of active cameras changes while an AutoDriver drives each of the 20 courses,
 * so the shots' timing can be read in the test output. It asserts nothing, and a run stops once
 * the scene is no longer GamePlay or after 80 s of ticks.
 */
using Tarmac.Engine;
using Tarmac.Game.Autopilot;
using Tarmac.Game.Stunt;
using Xunit.Abstractions;

namespace Tarmac.Game.Tests.Stunt;

public class ZzProbe(ITestOutputHelper o)
{
    [Theory]
    [InlineData(1)][InlineData(2)][InlineData(3)][InlineData(4)][InlineData(5)][InlineData(6)][InlineData(7)][InlineData(8)][InlineData(9)][InlineData(10)][InlineData(11)][InlineData(12)][InlineData(13)][InlineData(14)][InlineData(15)][InlineData(16)][InlineData(17)][InlineData(18)][InlineData(19)][InlineData(20)]
    public void Times(int n)
    {
        Rng.Seed(1);
        using var rig = StuntRig.Boot(StuntRig.GamePlay, () => { MenuManager.LevelNo = n - 1; Rng.Seed(1); });
        var ap = new AutoDriver(quitWhenDone: false);
        ap.Attach(rig.Runtime);
        string last = "";
        float real = 0f;
        var lines = new List<string>();
        while (real < 80f && rig.Scene.Name == "GamePlay")
        {
            rig.Tick();
            // Counted from ticks alone, so it can drift from Time.Now, printed beside it, whenever
            // game time is scaled.
            real += 1f / 60f;
            var cams = rig.Scene.FindComponents<Tarmac.Engine.Render.Camera>().Where(c => c.GameObject.ActiveInHierarchy).Select(c => c.GameObject.Name).ToArray();
            string now = string.Join(",", cams);
            if (now != last) { lines.Add($"{real:0.00} {Time.Now:0.00} {now}"); last = now; }
        }
        o.WriteLine($"course {n}: " + string.Join(" | ", lines));
    }
}
