/*
 * Posts replay files to the daily endpoints of servers whose clock is fixed, and checks what each
 * one answers and then lists. StartAsync, PostAsync and TableAsync wrap the server start and the
 * HTTP calls, while DailyRuns supplies replays played by the real game and keeps them for the
 * whole test process. Forge derives the bad files from a good replay or from a run of another day.
 * A test picks the server's day through StartAsync and the run's day through DailyRuns.Make, and
 * the two must fall on the same day for a post to be accepted.
 */
using System.Net;
using System.Net.Http.Headers;
using Rowfall.Replay;
using Rowfall.Scenes;

namespace Rowfall.Highscores.Tests;

/// <summary>
/// The verified daily table on both stores: a posted daily replay is played by the server and stored only when it
/// reaches its score; forged posts are refused; the table shows verified runs with their replays to download.
/// </summary>
public sealed class DailyVerificationTests
{
    private const string Key = "daily-test-key";

    public static TheoryData<string> Kinds => new(TestDatabase.Kinds);

    /// <summary>
    /// The optional change receives options that already carry the fixed clock. Callers alter them
    /// using "with", so the clock stays unless they replace it.
    /// </summary>
    private static async Task<HighscoreServer> StartAsync(TestDatabase db, DateTime now, Func<DailyOptions, DailyOptions>? change = null)
    {
        var daily = new DailyOptions { Clock = () => new DateTimeOffset(now) };
        return await HighscoreServer.StartAsync(db.Options(Key) with { Daily = change?.Invoke(daily) ?? daily });
    }

    /// <summary>
    /// The replay is the raw request body and the nickname travels in the query, escaped so that
    /// characters such as "&amp;" cannot split it.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Text)> PostAsync(HttpClient http, HighscoreServer server, string nickname, byte[] replay)
    {
        using var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var answer = await http.PostAsync($"{server.BaseAddress}{DailyEndpoints.PostPath}?nickname={Uri.EscapeDataString(nickname)}", content);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Without a day the parameter is left out altogether, and the tests expect the table of the
    /// server's current day.
    /// </summary>
    private static Task<string> TableAsync(HttpClient http, HighscoreServer server, int? day = null) =>
        http.GetStringAsync($"{server.BaseAddress}{DailyEndpoints.TablePath}" + (day is int d ? $"?day={d}" : ""));

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_daily_run_is_verified_shown_and_its_downloaded_replay_plays_to_the_same_score(string kind)
    {
        // Two hours before noon is 10:00 on the same UTC day, so the run counts for the challenge
        // of the server's clock.
        var replay = DailyRuns.Make(DailyRuns.Today.AddHours(-2));
        var run = DailyRuns.Read(replay);
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await StartAsync(db, DailyRuns.Today);
        using var http = new HttpClient();

        var (status, text) = await PostAsync(http, server, "Ann", replay);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal($"verified {run.Score}", text);
        // A run that scored nothing would make the score comparisons here nearly worthless.
        Assert.True(run.Score > 0);
        // Compares only the start of the first row, name and score; whatever follows the second
        // semicolon is left open.
        Assert.Equal($"Ann;{run.Score};", (await TableAsync(http, server))[..$"Ann;{run.Score};".Length]);
        string page = await http.GetStringAsync(server.BaseAddress + DailyEndpoints.PagePath);
        int day = DailyRuns.Day(DailyRuns.Today);
        // Inside the HTML attribute the "&" must appear as "&amp;"; the request below uses the
        // plain form, as a browser would.
        Assert.Contains($"<a href=\"/daily/replay?day={day}&amp;nickname=Ann\">Watch</a>", page);
        var downloaded = await http.GetByteArrayAsync($"{server.BaseAddress}{DailyEndpoints.ReplayPath}?day={day}&nickname=Ann");
        // The download must equal the posted file byte for byte, not merely play alike.
        Assert.Equal(replay, downloaded);

        // Watched in a second data directory: the same score.
        string second = Path.Combine(Path.GetTempPath(), "rowfall-watch-" + Guid.NewGuid().ToString("N"));
        // A fresh data directory keeps saved state of the recording run from influencing the
        // playback.
        var outcome = GameSetup.PlayReplay(ReplayFile.Read(downloaded), second);
        Assert.Equal(run.Score, outcome.Score);
        Assert.True(outcome.Matches(run));

        // One run per nickname and day.
        Assert.Equal(HttpStatusCode.Conflict, (await PostAsync(http, server, "Ann", replay)).Status);
    }

    /// <summary>
    /// Pairs each store with each forgery and a part of the expected refusal text, so a post
    /// refused for the wrong reason fails the test.
    /// </summary>
    public static TheoryData<string, string, string> Forgeries()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var kind in TestDatabase.Kinds)
            foreach (var (name, reason) in new[]
                     {
                         ("edited score", "does not reach the score"), ("edited replay", "does not reach the score"),
                         ("yesterday's seed", "not of today's challenge"), ("another version", "another game version"),
                         ("not a replay", "not a Rowfall replay"), ("a day that has not begun", "not of today's challenge"),
                     })
                data.Add(kind, name, reason);
        return data;
    }

    /// <summary>
    /// Turns a forgery's name into bytes. The last arm takes any name not listed above it, here "a
    /// day that has not begun", which is a genuine run played a day after the server's date.
    /// </summary>
    private static byte[] Forge(string name)
    {
        var good = DailyRuns.Make(DailyRuns.Today.AddHours(-2));
        return name switch
        {
            "edited score" => DailyRuns.Edited(good, r => r.Score += 50),
            "edited replay" => DailyRuns.Edited(good, r =>
            {
                // The held pointer jumps sideways now and then (a drag aims by its moves): other shots, same length.
                var tape = new Rowfall.Platform.InputTape();
                // Copies the tape frame by frame with its UI events, timing and keys, so that only
                // the pointer differs. The claimed score is left as it was, which the altered play
                // should no longer reach.
                var reader = r.Tape().Read();
                int held = 0;
                while (reader.Next())
                {
                    foreach (var (k, p, v) in reader.UiEvents)
                        tape.Ui(k, p, v);
                    var pointer = reader.Pointer;
                    // The counter rises only on frames with the pointer down, because && stops at
                    // the first false. Held frames 50, 100, 150 and so on are moved by 60.
                    if (pointer.Down && ++held % 50 == 0)
                        pointer.Position.X += 60f;
                    tape.Append(reader.Dt, pointer, reader.Keys, reader.Held, reader.Pad, reader.PadName);
                }
                r.Frames = tape.ToArray();
            }),
            "yesterday's seed" => DailyRuns.Make(DailyRuns.Today.AddDays(-1)),
            "another version" => DailyRuns.Edited(good, r => r.GameVersion = "0.9.0+forged"),
            "not a replay" => "score=99999"u8.ToArray(),
            _ => DailyRuns.Make(DailyRuns.Today.AddDays(1)),
        };
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_daily_post_is_refused_and_the_table_stays_empty(string kind, string forgery, string reason)
    {
        var forged = Forge(forgery);
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var server = await StartAsync(db, DailyRuns.Today);
        using var http = new HttpClient();

        var (status, text) = await PostAsync(http, server, "Mallory", forged);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
        Assert.Contains(reason, text);
        // The refusal alone is not enough: a row stored before the check failed would show up
        // here.
        Assert.Equal("", await TableAsync(http, server));
    }

    [Fact]
    public async Task Limits_a_large_body_a_full_queue_and_a_slow_replay_are_refused()
    {
        var replay = DailyRuns.Make(DailyRuns.Today.AddHours(-2));
        await using var db = await TestDatabase.CreateAsync(TestDatabase.Sqlite);
        using var http = new HttpClient();
        // The limit is one byte below the replay's length, so a file that is otherwise valid is
        // refused for its size alone.
        await using (var small = await StartAsync(db, DailyRuns.Today, d => d with { MaxReplayBytes = replay.Length - 1 }))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await PostAsync(http, small, "Big", replay)).Status);

        // One tick is 100 nanoseconds, far too short to play any replay, so the timeout is
        // certain.
        await using (var slow = await StartAsync(db, DailyRuns.Today, d => d with { ReplayTimeout = TimeSpan.FromTicks(1) }))
        {
            var (status, text) = await PostAsync(http, slow, "Slow", replay);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, status);
            Assert.Contains("too long to verify", text);
        }

        // One worker and one waiting place cannot take eight posts at once. How many get through
        // depends on timing, so the test asks only for at least one of each outcome. The nicknames
        // differ so that no post is refused as a duplicate.
        await using var busy = await StartAsync(db, DailyRuns.Today, d => d with { Workers = 1, QueueLength = 1 });
        var posts = Enumerable.Range(0, 8).Select(i => PostAsync(http, busy, "Q" + i, replay)).ToArray();
        var answers = await Task.WhenAll(posts);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.ServiceUnavailable);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.OK);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Two_servers_on_one_store_keep_one_run_per_nickname_and_prune_old_days(string kind)
    {
        var today = DailyRuns.Make(DailyRuns.Today.AddHours(-2));
        var tomorrow = DailyRuns.Make(DailyRuns.Today.AddDays(1).AddHours(-2));
        await using var db = await TestDatabase.CreateAsync(kind);
        await using var a = await StartAsync(db, DailyRuns.Today);
        await using var b = await StartAsync(db, DailyRuns.Today);
        using var http = new HttpClient();

        // The same name reaches two servers at once. Either may win, but exactly one must, so the
        // rule has to hold in the shared store and not just within one server.
        var both = await Task.WhenAll(PostAsync(http, a, "Zoe", today), PostAsync(http, b, "Zoe", today));
        Assert.Equal(1, both.Count(x => x.Status == HttpStatusCode.OK));
        Assert.Equal(1, both.Count(x => x.Status == HttpStatusCode.Conflict));
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, b, "Yan", today)).Status);
        // Either server must show the rows the other one accepted: Zoe's and Yan's, two in all.
        Assert.Equal(await TableAsync(http, a), await TableAsync(http, b));
        Assert.Equal(2, (await TableAsync(http, a)).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        // The next day, with one day kept: the first post of the new day takes the old day away.
        int day = DailyRuns.Day(DailyRuns.Today);
        // This server's clock is a day ahead of the two others, and it keeps only one day. Zoe may
        // post again because the limit is per day.
        await using var next = await StartAsync(db, DailyRuns.Today.AddDays(1), d => d with { KeepDays = 1 });
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(http, next, "Zoe", tomorrow)).Status);
        // Day numbers are consecutive, so "day" asks for the pruned day and "day + 1" for the new
        // one.
        Assert.Equal("", await TableAsync(http, next, day));
        Assert.StartsWith("Zoe;", await TableAsync(http, next, day + 1));
    }
}
