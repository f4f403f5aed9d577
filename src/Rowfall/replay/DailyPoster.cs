using Rowfall.Online;
using Rowfall.Platform;

namespace Rowfall.Replay;

/// <summary>
/// Posts the day's counted daily run, as its replay file, to the highscore server's verified daily table
/// (POST /daily/post?nickname=N) once the run ends; the server replays it and answers "verified SCORE" or why not.
/// Practice runs and runs without a nickname are not posted. The answer is logged and kept in <see cref="LastAnswer"/>.
/// </summary>
public sealed class DailyPoster
{
    public const string PostPath = "/daily/post";

    private readonly Engine _engine;

    private DailyPoster(Engine engine) => _engine = engine;

    public static DailyPoster Attach(Engine engine, RunRecorder recorder)
    {
        var poster = new DailyPoster(engine);
        recorder.Finished += poster.OnFinished;
        engine.Instances.Set(poster);
        return poster;
    }

    public static DailyPoster? Of(Engine engine) => engine.Instances.Get<DailyPoster>();

    /// <summary>The server's answer to the last post (or why none was made); null before any daily run ended.</summary>
    public string? LastAnswer { get; private set; }

    /// <summary>Posts under way.</summary>
    public int Pending { get; private set; }

    private void OnFinished(RunRecorder recorder)
    {
        if (recorder.LastStart is not { DailyDay: >= 0 } || recorder.Last is not { } run)
            return;
        _score = run.Score;
        if (!Value(run, "DailyCounted", false))
        {
            Tell($"Daily practice: {NumberText.Of(run.Score)} points. Only the first run of a day counts.");
            return;
        }
        string nickname = Value<string?>(run, "nickname", null) ?? "";
        if (nickname.Length == 0)
        {
            Done("not posted: choose a nickname on the highscore screen first");
            return;
        }
        Post(ReplayFile.Write(run), nickname);
    }

    // Apart from the check above: the post's closure would be made at every run's end, a daily run or not.
    private void Post(byte[] file, string nickname)
    {
        Pending++;
        var engine = _engine;
        HighscoreConnection.Connect(engine).ContinueWith(connected =>
        {
            var endpoint = connected.IsCompletedSuccessfully ? connected.Result : null;
            if (endpoint == null)
            {
                engine.Services.Post(() => Finished("not posted: no highscore server"));
                return;
            }
            string url = endpoint.BaseAddress.TrimEnd('/') + PostPath + "?nickname=" + Uri.EscapeDataString(nickname);
            engine.Services.Http.PostBytes(url, file).ContinueWith(posted => engine.Services.Post(() =>
            {
                var answer = posted.Result;
                Finished(answer.IsSuccess ? answer.Text : $"refused ({answer.Status}): {answer.Text} {answer.Error}".Trim());
            }), TaskScheduler.Default);
        }, TaskScheduler.Default);
    }

    private void Finished(string answer)
    {
        Pending--;
        Done(answer);
    }

    private void Done(string answer)
    {
        LastAnswer = answer;
        _engine.Log.Info($"Daily run: {answer}");
        string points = NumberText.Of(_score);
        Tell(answer.StartsWith("verified", StringComparison.Ordinal)
            ? $"Daily challenge: {points} points, verified and on the daily table."
            : $"Daily challenge: {points} points. Not on the daily table: {answer.Replace("not posted: ", "", StringComparison.Ordinal)}.");
    }

    private long _score;

    /// <summary>Tells the player on the menu, once it has had its first frame.</summary>
    private void Tell(string text) =>
        _engine.Services.Post(() => _engine.Services.Post(() => DatabaseHighscore.instance?.ShowMessage(text)));

    private static T Value<T>(RecordedRun run, string name, T otherwise)
    {
        foreach (var (n, v) in run.Start.State)
            if (n == name && v is T t)
                return t;
        return otherwise;
    }
}
