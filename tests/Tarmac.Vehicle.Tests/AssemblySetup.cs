using System.Runtime.CompilerServices;
using Tarmac.Engine;

namespace Tarmac.Vehicle.Tests;

/// <summary>Every test drives in an engine context of its own (clock, scene, input, layout), so tests run side by side.</summary>
internal static class AssemblySetup
{
    [ModuleInitializer]
    internal static void IsolateTests() => EngineContext.IsolateFlows();
}
