using System.Diagnostics;

namespace Rowfall.StartupBench;

/// <summary>
/// The two programs as players get them: the game's Linux package made by <c>build/release</c> and unpacked, and
/// the bare window published the same way (the same <c>build/game-publish.flags</c>: self-contained, ReadyToRun,
/// trimmed, the same runtime settings), each in a folder of its own.
/// </summary>
internal static class Packages
{
    /// <summary>Builds both under <paramref name="folder"/>; returns the unpacked game's folder and the bare
    /// window's.</summary>
    public static (string Game, string Bare) Build(string root, string folder)
    {
        string release = Path.Combine(folder, "release");
        Console.Error.WriteLine("building the Linux package (build/release linux-x64)...");
        Launch.Check("bash", [Path.Combine(root, "build", "release"), "--out", release, "linux-x64"], root);
        var archive = Directory.GetFiles(release, "Rowfall-*-linux-x64.tar.gz").Single();
        string unpacked = Path.Combine(folder, "game");
        Directory.CreateDirectory(unpacked);
        Launch.Check("tar", ["-C", unpacked, "-xzf", archive], root);
        string game = Directory.GetDirectories(unpacked).Single();

        string bare = Path.Combine(folder, "bare");
        Console.Error.WriteLine("publishing the bare window with build/game-publish.flags...");
        var publish = new List<string> { "publish", Path.Combine(root, "bench", "Rowfall.StartupBench"), "-r", "linux-x64", "-o", bare };
        publish.AddRange(PublishFlags(root));
        Launch.Check("dotnet", [.. publish], root);
        return (game, bare);
    }

    /// <summary>The arguments in <c>build/game-publish.flags</c>: one a line, # comments and blank lines left out.</summary>
    public static List<string> PublishFlags(string root) =>
        [.. File.ReadAllLines(Path.Combine(root, "build", "game-publish.flags"))
            .Select(l => l.Trim())
            .Where(l => l.Length > 0 && !l.StartsWith('#'))];

    /// <summary>The MonoGame version in a published folder; both sides must run the same one.</summary>
    public static string MonoGameVersion(string folder) =>
        FileVersionInfo.GetVersionInfo(Path.Combine(folder, "MonoGame.Framework.dll")).FileVersion
            ?? throw new InvalidOperationException($"no MonoGame version in {folder}");
}
