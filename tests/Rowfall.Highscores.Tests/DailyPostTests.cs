/*
 * Runs the whole game headless in the same process as a real highscore server and plays the daily
 * mode twice on one day. The game's engine is stepped by hand, so between runs the test alternates
 * short delays with steps until DailyPoster has nothing pending. After the first run it compares
 * the server's answer with the recorded score; after the second it checks that neither the answer
 * nor the table has changed. Server clock and menu clock are both set to the day of
 * DailyRuns.Today.
 */
using Rowfall.Menus;
using Rowfall.Platform;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Highscores.Tests;

/// <summary>The game posts the day's counted daily run to the server when it ends; the server verifies and shows it;
/// a practice run of the same day is not posted.</summary>
public sealed class DailyPostTests
{
    [Fact]
    public async Task The_counted_daily_run_is_posted_when_it_ends_and_a_practice_run_is_not()
    {
        await using var db = await TestDatabase.CreateAsync(TestDatabase.Sqlite);
        await using var server = await HighscoreServer.StartAsync(db.Options("k") with
        {
            Daily = new DailyOptions { Clock = () => new DateTimeOffset(DailyRuns.Today) },
        });
        string dir = Path.Combine(Path.GetTempPath(), "rowfall-post-" + Guid.NewGuid().ToString("N"));
        // The game gets the server's address and key through this lookup, so the process
        // environment stays untouched; other names read as not set.
        using var session = GameSetup.Boot(new LaunchOptions
        {
            DataDirectory = dir,
            Seed = 3,
            AutoAim = true,
            EnvironmentVariable = name => name == HighscoreConnectionUrl ? server.BaseAddress : name == "ROWFALL_HIGHSCORE_KEY" ? "k" : null,
        });
        var engine = session.Engine;
        engine.Step(HeadlessHost.FrameTime);
        engine.Instances.Get<DataManager>()!.nickname = "Poster";
        var poster = DailyPoster.Of(engine)!;
        string? first = null;

        for (int attempt = 0; attempt < 2; attempt++)
        {
            engine.MakeCurrent();
            var menu = engine.FindComponent<MainMenu>()!;
            // Today is noon UTC, so an hour earlier is 11:00 on the same day and the run belongs
            // to the server's current challenge.
            menu.UtcNow = () => DailyRuns.Today.AddHours(-1);
            menu.PlayDailyMode();
            engine.Step(HeadlessHost.FrameTime);
            HeadlessHost.Run(session, 900);
            engine.Scenes.LoadScene(SceneIndex.MainMenu);
            engine.Step(HeadlessHost.FrameTime);
            // Waits at most 600 times 10 ms, about six seconds, and steps the engine each time so
            // the game goes on while the post is under way.
            for (int i = 0; i < 600 && poster.Pending > 0; i++)
            {
                await Task.Delay(10);
                engine.Step(HeadlessHost.FrameTime);
            }
            if (attempt == 0)
            {
                var run = RunRecorder.Of(engine)!.Last!;
                Assert.Equal($"verified {run.Score}", poster.LastAnswer);
                first = poster.LastAnswer;
                Assert.False(engine.Instances.Get<DataManager>()!.IsDailyRun);
            }
        }

        // The second run of the day was practice: nothing posted (the answer is still the first one's).
        Assert.Equal(0, poster.Pending);
        // Compares references, not text: an equal answer held in another string object would fail
        // here too.
        Assert.Same(first, poster.LastAnswer);
        using var http = new HttpClient();
        var table = await http.GetStringAsync(server.BaseAddress + DailyEndpoints.TablePath);
        Assert.Single(table.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Poster;", table);
        GameSetup.Shutdown(engine);
    }

    private const string HighscoreConnectionUrl = "ROWFALL_HIGHSCORE_URL";
}
