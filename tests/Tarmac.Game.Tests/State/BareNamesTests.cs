/*
 * Scans the source text of src/Tarmac.Game, line by line, for string literals that repeat a value
 * already held by SaveKeys, Tags or SceneNames. The repository test finds the root, walks the .cs
 * files and hands each text to BareUses, which combines two regular expressions with the constants
 * read by reflection. The theory feeds single lines to the same BareUses, so it pins down what the
 * repository test accepts and refuses. Nothing is compiled or parsed: a line is judged alone,
 * without its neighbours.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace Tarmac.Game.Tests.State;

/// <summary>Every saved key, object tag and scene name the game uses is spelt once, in its constant.</summary>
public partial class BareNamesTests
{
    // A line that uses a text as a saved key, a tag or a scene name.
    [GeneratedRegex(@"SaveStore\.|\b(Get|Set)Int\(|HasKey\(|DeleteKey\(|\bTag\b|FindWithTag|CompareTag|LoadScene|\b[Ss]cene\.Name\b|^\s*case\s+""")]
    private static partial Regex KeyUse();

    /// <summary>
    /// Group 1 is the text between the quotes, with escapes left as written; group 2 succeeds only
    /// when a plus sign follows the literal.
    /// </summary>
    [GeneratedRegex(@"""((?:[^""\\]|\\.)*)""(\s*\+)?")]
    private static partial Regex Literal();

    /// <summary>
    /// IsLiteral keeps const fields only, so a static readonly name would not be looked for. The
    /// cast needs each public const of these types to be a string.
    /// </summary>
    private static HashSet<string> Values(Type constants) =>
        constants.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToHashSet(StringComparer.Ordinal);

    /// <summary>The bare uses in <paramref name="source"/>, one "line: text" each.</summary>
    internal static IEnumerable<string> BareUses(string source)
    {
        HashSet<string> keys = Values(typeof(SaveKeys));
        HashSet<string> names = [.. keys, .. Values(typeof(Tags)), .. Values(typeof(SceneNames))];
        string[] lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            // Only lines that begin with a comment are skipped; a comment after code on the same
            // line is still scanned.
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            bool use = KeyUse().IsMatch(line);
            foreach (Match m in Literal().Matches(line))
            {
                string text = m.Groups[1].Value;
                // A key joined to something counts even where KeyUse sees nothing: "l" + (n + 2)
                // is reported though its line names no store call. Tags and scene names get no
                // such treatment.
                bool prefix = m.Groups[2].Success && keys.Contains(text); // "lvl" + n
                if ((use && names.Contains(text)) || prefix)
                {
                    yield return $"{i + 1}: {line.Trim()}";
                }
            }
        }
    }

    [Fact]
    public void TheGameSpellsNoKeyTagOrSceneNameOutsideItsConstants()
    {
        string root = Path.Combine(RepoRoot(), "src", "Tarmac.Game");
        string[] constantFiles = ["SaveKeys.cs", "Tags.cs", "SceneNames.cs"];
        var found = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Skips build output under obj and the constant files themselves, where the literals
            // must stand.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal) || constantFiles.Contains(Path.GetFileName(file)))
            {
                continue;
            }

            found.AddRange(BareUses(File.ReadAllText(file)).Select(u => Path.GetRelativePath(root, file) + ":" + u));
        }

        Assert.True(found.Count == 0, "bare keys, tags or scene names:\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("SaveStore.SetInt(\"TotalScore\", 5);", true)]
    [InlineData("int d = SaveStore.GetInt(\"lvl\" + n);", true)]
    [InlineData("string k = \"l\" + (n + 2);", true)]
    [InlineData("if (other.Tag == \"hurdle\")", true)]
    [InlineData("            case \"Coin\":", true)]
    [InlineData("if (scene.Name != \"GamePlay\")", true)]
    [InlineData("SaveStore.SetInt(SaveKeys.TotalScore, 5);", false)]
    [InlineData("var coin = Placed(parent, \"Coin\", f, lateral);", false)] // an object's name
    [InlineData("/// <summary>The balance (\"TotalScore\").</summary>", false)]
    [InlineData("Log.Info(\"Failed\");", false)]
    public void TheScanTellsAKeyFromAnObjectNameOrAComment(string line, bool bare) =>
        Assert.Equal(bare, BareUses(line).Any());

    private static string RepoRoot()
    {
        // Climbs from the test's output folder; Parent is null above the drive's root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarmac.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository root (Tarmac.sln) was not found above " + AppContext.BaseDirectory);
    }
}
