using System.Text;
using Rowfall.Platform;

namespace Rowfall.Scenes;

/// <summary>
/// What the Credits screen lists: the version, then every library the packages ship with its licence (the same
/// list as THIRD-PARTY-NOTICES.md, which adds the source addresses).
/// </summary>
public static class Credits
{
    /// <summary>The game's libraries, as the notices name them, with their licences.</summary>
    public static IReadOnlyList<(string Name, string Licence)> GameLibraries { get; } =
    [
        (".NET runtime", "MIT"), ("ASP.NET Core", "MIT"), ("System.CommandLine", "MIT"), ("Microsoft.Data.Sqlite", "MIT"),
        ("SQLitePCLRaw", "Apache-2.0"), ("SQLite", "public domain"), ("MonoGame", "MS-PL"), ("SDL2", "Zlib"),
        ("OpenAL Soft", "LGPL-2.0+"), ("Myra", "MIT"), ("Inter (font)", "OFL-1.1"), ("FontStashSharp", "Zlib"),
        ("StbTrueTypeSharp", "PD/MIT"), ("StbImageSharp", "Unlicense/MIT"), ("NVorbis", "MIT"),
        ("Cyotek.Drawing.BitmapFont", "MIT"), ("AssetManagementBase", "MIT"), ("XNAssets", "MIT"), ("DdsKtxXna", "MIT"),
        ("info.lundin.math", "MS-PL"), ("Aether.Physics2D", "MS-PL"),
    ];

    /// <summary>What only the standalone highscore server ships.</summary>
    public static IReadOnlyList<(string Name, string Licence)> ServerLibraries { get; } =
    [
        ("Npgsql", "PostgreSQL"), ("OpenTelemetry .NET", "Apache-2.0"), ("OpenTelemetry Contrib", "Apache-2.0"),
    ];

    public static string Heading => $"{BuildInfo.VersionLine}, MIT licence";

    /// <summary>One of the two columns of library names (0: left, 1: right), one library a line.</summary>
    public static string Column(int which)
    {
        var all = GameLibraries.Concat(ServerLibraries.Select(l => (l.Name + " *", l.Licence))).ToList();
        int half = (all.Count + 1) / 2;
        var text = new StringBuilder();
        foreach (var (name, licence) in which == 0 ? all.Take(half) : all.Skip(half))
            text.Append(name).Append(" (").Append(licence).Append(")\n");
        return text.ToString().TrimEnd('\n');
    }

    /// <summary>Every library of both columns, as the screen shows them (for tests and the notices' check).</summary>
    public static string Body() => Column(0) + "\n" + Column(1);

    public const string Footer =
        "* only in the standalone highscore server\n" +
        "Every picture and sound is made by the game's own code.\n" +
        "Sources and licences: THIRD-PARTY-NOTICES.md";
}
