using System.Reflection;
using Tarmac.Engine;

namespace Tarmac.App.Tests;

/// <summary>
/// A running game's state lives in its engine context: no assembly above the engine keeps a mutable static
/// field unless it is marked process-wide with a reason (caches, id counters). The game's process-wide
/// names are static properties forwarding to the context, so they hold no field of their own.
/// </summary>
public class RunStateCoverageTests
{
    [Theory]
    [InlineData("Tarmac.Game")]
    [InlineData("Tarmac.Ads")]
    [InlineData("Tarmac.Vehicle")]
    [InlineData("Tarmac.Engine.Raylib")]
    [InlineData("tarmac")]
    public void NoStaticFieldHoldsRunStateOutsideTheContext(string assembly)
    {
        List<string> found = StaticFieldAudit.Unaccounted(Assembly.Load(new AssemblyName(assembly))).ToList();
        Assert.True(found.Count == 0, $"static fields in {assembly} neither in the context nor marked process-wide:\n" + string.Join("\n", found));
    }
}
