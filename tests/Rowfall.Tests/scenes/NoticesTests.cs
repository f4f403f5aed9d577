/*
 * Compares THIRD-PARTY-NOTICES.md with the packages NuGet resolved and with the Credits screen.
 * Notices parses the table; one test looks up each resolved package in it, the other checks each
 * row for a licence, a source and a place in the credits. The project.assets.json files come from
 * a restore, so both projects must have been restored first.
 */
using System.Text.Json;
using Rowfall.Scenes;

namespace Rowfall.Tests.Scenes;

/// <summary>Every library a package ships is in THIRD-PARTY-NOTICES.md with a licence and a source, and on the Credits screen.</summary>
public sealed class NoticesTests
{
    private static readonly string Root = FindRoot();

    private sealed record Notice(string Library, string[] Packages, string Licence, string Source, string ShipsIn);

    private static List<Notice> Notices()
    {
        var rows = new List<Notice>();
        foreach (var line in File.ReadLines(Path.Combine(Root, "THIRD-PARTY-NOTICES.md")))
        {
            // A row of five columns splits into seven cells, as the outer bars leave an empty cell
            // at each end; the columns are cells 1 to 5. Other lines, the heading and the dashes
            // below it are skipped.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            if (cells.Length != 7 || cells[1] is "library" || cells[1].StartsWith("---", StringComparison.Ordinal))
                continue;
            // An entry that opens with a bracket doesn't count as a package id, so a row may end
            // up with no packages.
            var packages = cells[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Where(p => !p.StartsWith('(')).ToArray();
            rows.Add(new Notice(cells[1], packages, cells[3], cells[4], cells[5]));
        }
        return rows;
    }

    public static TheoryData<string, string> Shipped() => new()
    {
        { "src/Rowfall.Desktop/obj/project.assets.json", "game" },
        { "src/Rowfall.Highscores/obj/project.assets.json", "server" },
    };

    [Theory]
    [MemberData(nameof(Shipped))]
    public void EveryShippedPackage_HasANotice_ForThatPackage(string assets, string package)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, assets)));
        var notices = Notices();
        var missing = new List<string>();
        foreach (var library in json.RootElement.GetProperty("libraries").EnumerateObject())
        {
            // Referenced projects are listed here too, with another type, and need no notice.
            if (library.Value.GetProperty("type").GetString() != "package")
                continue;
            // The key is the id and version joined by a slash: "Some.Package/1.2.0" gives
            // "Some.Package".
            string id = library.Name.Split('/')[0];
            var notice = notices.FirstOrDefault(n => n.Packages.Contains(id, StringComparer.OrdinalIgnoreCase));
            // The row must also name the product that ships the package; a notice for the game
            // alone doesn't cover the server.
            if (notice == null || !notice.ShipsIn.Contains(package, StringComparison.Ordinal))
                missing.Add(id);
        }
        // Missing ids are gathered first, so one failure shows them together.
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryNotice_HasALicenceAndASource_AndIsOnTheCreditsScreen()
    {
        var notices = Notices();
        // Without a minimum, a parser that read no rows would let the loop below pass.
        Assert.True(notices.Count >= 20, $"{notices.Count} notices read");
        string credits = Credits.Body();
        foreach (var n in notices)
        {
            Assert.False(string.IsNullOrWhiteSpace(n.Licence), n.Library);
            Assert.Matches("^https?://", n.Source);
            // "Name (remark)" is cut to "Name". The space added below keeps it from matching the
            // start of a longer name.
            string name = n.Library.Split(" (")[0];
            Assert.Contains(name + " ", credits, StringComparison.Ordinal);
        }
        Assert.Contains("MIT License", File.ReadAllText(Path.Combine(Root, "LICENSE")), StringComparison.Ordinal);
    }

    private static string FindRoot()
    {
        // Tests run from a build output folder, so the search climbs from there until it meets the
        // solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rowfall.sln")))
                return dir.FullName;
        throw new InvalidOperationException("no Rowfall.sln above " + AppContext.BaseDirectory);
    }
}
