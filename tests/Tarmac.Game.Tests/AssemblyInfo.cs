using System.Runtime.CompilerServices;
using Tarmac.Engine;

namespace Tarmac.Game.Tests;

/// <summary>
/// Every test gets an engine context of its own (its clock, scenes, store, input, log, and the game's and
/// the ad facility's run state), so the tests run side by side.
/// </summary>
internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void IsolateTests() => EngineContext.IsolateFlows();
}

/// <summary>
/// Tests that read a turn the scenes put on a material every run shares (the sky's): they run alone,
/// after the others, so no other run's sky turns it meanwhile.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedMaterials
{
    public const string Name = "shared materials";
}
