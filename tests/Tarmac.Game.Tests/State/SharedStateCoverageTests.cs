using System.Reflection;
using Tarmac.Engine;
using Tarmac.Game.State;

namespace Tarmac.Game.Tests.State;

/// <summary>Every static field of the game is put back by the shared-state reset, or says why it lives for the whole process.</summary>
public class SharedStateCoverageTests
{
    public static IEnumerable<string> Uncovered(Assembly game) => StaticFieldAudit.Unaccounted(game, SharedState.Covers);

    [Fact]
    public void EveryStaticFieldIsResetOrMarkedProcessWideWithAReason()
    {
        List<string> missed = Uncovered(typeof(SharedState).Assembly).ToList();
        Assert.True(missed.Count == 0, "static fields neither reset nor marked process-wide:\n" + string.Join("\n", missed));
    }
}
