using System.Reflection;

namespace Tarmac.App.Tests;

/// <summary>The projects depend on each other only along the arrows App → Game → Vehicle and Ads → Engine, with Raylib only behind Engine.Raylib.</summary>
public class ProjectArrowsTests
{
    private static readonly string[] Ours = { "Tarmac.App", "Tarmac.Game", "Tarmac.Vehicle", "Tarmac.Ads", "Tarmac.Engine", "Tarmac.Engine.Raylib" };

    private static string[] References(string assembly) =>
        (assembly == "Tarmac.App" ? typeof(Program).Assembly : Assembly.Load(new AssemblyName(assembly))).GetReferencedAssemblies().Select(a => a.Name!).ToArray();

    [Theory]
    [InlineData("Tarmac.Engine", "")]
    [InlineData("Tarmac.Engine.Raylib", "Tarmac.Engine")]
    [InlineData("Tarmac.Vehicle", "Tarmac.Engine")]
    [InlineData("Tarmac.Ads", "Tarmac.Engine")]
    [InlineData("Tarmac.Game", "Tarmac.Engine Tarmac.Vehicle Tarmac.Ads")]
    [InlineData("Tarmac.App", "Tarmac.Engine Tarmac.Engine.Raylib Tarmac.Vehicle Tarmac.Ads Tarmac.Game")]
    public void EachProjectUsesOnlyTheProjectsItsArrowsReach(string assembly, string allowed)
    {
        string[] used = References(assembly).Where(Ours.Contains).ToArray();
        string[] permitted = allowed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(used.All(permitted.Contains), $"{assembly} uses {string.Join(", ", used.Except(permitted))} against the arrows");
        Assert.True(assembly == "Tarmac.Engine" || used.Contains("Tarmac.Engine"), $"{assembly} does not stand on the engine");
    }

    [Fact]
    public void RaylibIsUsedOnlyByTheWindowHost()
    {
        foreach (string assembly in Ours)
        {
            Assert.Equal(assembly == "Tarmac.Engine.Raylib", References(assembly).Contains("Raylib-cs"));
        }
    }
}
