/*
 * Scans the game's source text line by line for shared names written as literals, and compares the
 * declared sound names with those of the synthesizer. CodeLines supplies the lines for both scans,
 * and RepositoryRoot finds the checkout above the test's output folder, so the sources must be on
 * disk when the tests run. Each pattern is also tried on sample lines, because a pattern that
 * matched nothing would let its scan pass unnoticed.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Rowfall.Platform;

namespace Rowfall.Tests;

/// <summary>
/// Tags, sound names, scene indices, layer names and bonus keys are declared once (platform/names); the game's
/// code names them through those classes, never as literals where a tag, sound, scene or bonus is expected.
/// </summary>
public sealed partial class SharedNamesTests
{
    /// <summary>
    /// Three alternatives: a string literal as the first argument of a listed call, a string
    /// literal after a listed named argument or assignment, and a digit where a scene index is
    /// expected. The lookahead (?!") lets an empty literal through. LoadScene(0) matches,
    /// LoadScene(SceneIndex.Battle) doesn't.
    /// </summary>
    [GeneratedRegex("""(CompareTag|WithTag|WithTag<\w+>|GetMask|PlaySound|StopSound|AddBonus)\(\s*"(?!")|\b(tag:|Tag =|Clip =|soundName =)\s*"(?!")|(LoadScene|LoadSceneNow|IsRegistered)\(\s*\d|SceneIndex\s*[!=]=\s*\d""")]
    private static partial Regex LiteralUse();

    [Fact]
    public void GameCode_NamesSharedNamesOnlyThroughTheirHome()
    {
        var root = RepositoryRoot();
        var wrong = new List<string>();
        foreach (var (relative, line, text) in CodeLines(root))
            if (LiteralUse().IsMatch(text))
                wrong.Add($"{relative}:{line}: {text.Trim()}");
        Assert.True(wrong.Count == 0, "literal shared names:\n" + string.Join("\n", wrong));
    }

    /// <summary>A bonus key's text ("freeze", "extra_balls", ...) written out as a literal anywhere in the game's
    /// code, whatever it is passed to.</summary>
    private static Regex BonusKeyLiteral()
    {
        // GetRawConstantValue works on const fields alone, so a public static readonly field in
        // BonusKeys would make this throw.
        var keys = typeof(BonusKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => Regex.Escape((string)f.GetRawConstantValue()!));
        // The quotes are part of the pattern, so a literal must equal a key from end to end:
        // "laser" matches, "icon_laser" doesn't.
        return new Regex("\"(" + string.Join("|", keys) + ")\"", RegexOptions.CultureInvariant);
    }

    [Fact]
    public void GameCode_WritesNoBonusKeyOutsideBonusKeys()
    {
        var root = RepositoryRoot();
        var pattern = BonusKeyLiteral();
        var wrong = new List<string>();
        foreach (var (relative, line, text) in CodeLines(root))
            if (pattern.IsMatch(text))
                wrong.Add($"{relative}:{line}: {text.Trim()}");
        Assert.True(wrong.Count == 0, "bonus keys written out:\n" + string.Join("\n", wrong));
        Assert.Matches(pattern, """Fired("extra_shooter");""");
        Assert.Matches(pattern, """ "laser" => new Rgba(0.35f, 1f, 0.45f),""");
        Assert.DoesNotMatch(pattern, """Fired(BonusKeys.Laser); s.Sprite = "icon_laser";""");
    }

    /// <summary>The code lines of src/ outside platform/names (comments left out), with their file and number.</summary>
    private static IEnumerable<(string File, int Line, string Text)> CodeLines(string root)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes let the path filters below work on Windows too.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal) ||
                relative.StartsWith("src/Rowfall/platform/names/", StringComparison.Ordinal))
                continue;
            var lines = File.ReadAllLines(file);
            // Drops lines that begin with //, which covers /// as well. A comment after code on
            // the same line is still searched. The number is i + 1 because editors count from one.
            for (int i = 0; i < lines.Length; i++)
                if (!lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                    yield return (relative, i + 1, lines[i]);
        }
    }

    [Fact]
    public void EverySoundName_IsOneTheSynthesizerMakes()
    {
        var names = typeof(SoundNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (string)f.GetRawConstantValue()!);
        // Sorting both sides makes order irrelevant, while a name missing or repeated on either
        // side still fails.
        Assert.Equal(names.Order(), Rowfall.Art.SoundSynth.Names.Order());
    }

    [Fact]
    public void TheLiteralCheck_CatchesATagWrittenOut()
    {
        Assert.Matches(LiteralUse(), """if (other.CompareTag("Bottom"))""");
        Assert.Matches(LiteralUse(), """engine.CreateObject("b", tag: "Bricks");""");
        Assert.Matches(LiteralUse(), """Engine.Scenes.LoadScene(0);""");
        Assert.DoesNotMatch(LiteralUse(), """engine.CreateObject("Bricks", tag: Tags.Bricks);""");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the output folder until a folder holds the solution file. Past the drive's
        // root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rowfall.sln")))
                return dir.FullName;
        throw new InvalidOperationException("no Rowfall.sln above " + AppContext.BaseDirectory);
    }
}
