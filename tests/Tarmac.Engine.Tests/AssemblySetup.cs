using System.Runtime.CompilerServices;

namespace Tarmac.Engine.Tests;

/// <summary>Every test gets an engine context of its own (its clock, scenes, store, input, log), so tests run side by side.</summary>
internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void IsolateTests() => EngineContext.IsolateFlows();
}

/// <summary>Tests that change what every thread of the process sees (environment variables): they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
