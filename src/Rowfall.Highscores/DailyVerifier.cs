using System.Threading.Channels;
using Rowfall.Replay;
using Rowfall.Scenes;
using Rowfall.State;

namespace Rowfall.Highscores;

/// <summary>What the verifier made of a posted replay.</summary>
internal sealed record DailyVerdict(bool Accepted, string Reason, RecordedRun? Run = null, long Score = 0);

/// <summary>
/// Verifies posted daily replays: a bounded queue (a full queue refuses at once, so the caller answers 503) and a
/// fixed number of workers, each playing a replay headless with the game's own engine and comparing the score and
/// end state it reaches with what the file claims. A replay counts only for today's challenge (or yesterday's, when
/// the run may have begun before midnight), from this server's game version, no longer than the day allows.
/// </summary>
internal sealed class DailyVerifier : IAsyncDisposable
{
    private readonly Channel<(byte[] Bytes, TaskCompletionSource<DailyVerdict> Done)> _queue;
    private readonly DailyOptions _options;
    private readonly Task[] _workers;
    private readonly string _scratch;
    private readonly CancellationTokenSource _stop = new();

    public DailyVerifier(DailyOptions options)
    {
        _options = options;
        _queue = Channel.CreateBounded<(byte[], TaskCompletionSource<DailyVerdict>)>(
            new BoundedChannelOptions(Math.Max(1, options.QueueLength)) { FullMode = BoundedChannelFullMode.Wait });
        _scratch = Path.Combine(Path.GetTempPath(), $"rowfall-verify-{Environment.ProcessId}-{Guid.NewGuid():N}");
        _workers = new Task[Math.Max(1, options.Workers)];
        for (int i = 0; i < _workers.Length; i++)
            _workers[i] = Task.Factory.StartNew(Work, TaskCreationOptions.LongRunning).Unwrap();
    }

    /// <summary>Queues a replay; null when the queue is full.</summary>
    public Task<DailyVerdict>? TryVerify(byte[] bytes)
    {
        var done = new TaskCompletionSource<DailyVerdict>(TaskCreationOptions.RunContinuationsAsynchronously);
        return _queue.Writer.TryWrite((bytes, done)) ? done.Task : null;
    }

    private async Task Work()
    {
        try
        {
            while (await _queue.Reader.WaitToReadAsync(_stop.Token))
            {
                while (_queue.Reader.TryRead(out var job))
                {
                    DailyVerdict verdict;
                    try
                    {
                        verdict = Verify(job.Bytes, _options, _scratch);
                    }
                    catch (Exception e)
                    {
                        verdict = new DailyVerdict(false, "the replay could not be played: " + e.GetType().Name);
                    }
                    job.Done.TrySetResult(verdict);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The whole check of one replay, on the calling thread.</summary>
    public static DailyVerdict Verify(byte[] bytes, DailyOptions options, string scratchDirectory)
    {
        RecordedRun run;
        try
        {
            run = ReplayFile.Read(bytes, maxUncompressed: Math.Max(options.MaxReplayBytes * 8, 1 << 20));
        }
        catch (ReplayException e)
        {
            return new DailyVerdict(false, e.OtherVersion ? "the replay is of another game version" : e.Message);
        }
        var start = run.Start;
        if (start.DailyDay < 0)
            return new DailyVerdict(false, "the replay is not of a daily run");
        var now = options.Clock().UtcDateTime;
        int today = DataManager.DayOf(now);
        var dayStart = DateTime.UnixEpoch.AddDays(start.DailyDay);
        bool yesterdayStillRunning = start.DailyDay == today - 1 &&
                                     (now - dayStart.AddDays(1)).TotalSeconds <= run.Seconds + options.Grace.TotalSeconds;
        if (start.DailyDay != today && !yesterdayStillRunning)
            return new DailyVerdict(false, "the replay is not of today's challenge");
        if (run.Seconds > options.MaxRunSeconds || run.FrameCount > ReplayFile.MaxFrames)
            return new DailyVerdict(false, "the replay is longer than a run may be");
        if (run.Seconds > (now - dayStart).TotalSeconds + options.Grace.TotalSeconds)
            return new DailyVerdict(false, "the run is longer than the day has been");
        ReplayOutcome outcome;
        using (var deadline = new CancellationTokenSource(options.ReplayTimeout))
        {
            try
            {
                outcome = GameSetup.PlayReplay(run, scratchDirectory, deadline: deadline.Token);
            }
            catch (TimeoutException)
            {
                return new DailyVerdict(false, "the replay took too long to verify");
            }
            catch (ReplayException e)
            {
                return new DailyVerdict(false, e.Message);
            }
        }
        if (outcome.Frames != run.FrameCount || !outcome.Matches(run))
            return new DailyVerdict(false, "the replay does not reach the score it claims");
        return new DailyVerdict(true, "", run, outcome.Score);
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _stop.CancelAsync();
        try
        {
            await Task.WhenAll(_workers);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
        while (_queue.Reader.TryRead(out var left))
            left.Done.TrySetResult(new DailyVerdict(false, "the server is stopping"));
        try
        {
            Directory.Delete(_scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
