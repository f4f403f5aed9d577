using System.Collections.Concurrent;

namespace Rowfall.Platform;

/// <summary>
/// Services behind small interfaces, and the queue through which background work reports back on the frame loop.
/// </summary>
public sealed class Services : IDisposable
{
    private readonly Engine _engine;
    private readonly ConcurrentQueue<Action> _mainThread = new();
    private readonly List<IDisposable> _owned = new();
    private bool _disposed;

    internal Services(Engine engine)
    {
        _engine = engine;
        Settings = new Settings(engine);
        Http = new HttpService();
        Own(Http);
    }

    public Settings Settings { get; }

    public HttpService Http { get; }

    /// <summary>
    /// Starts the highscore server in-process (database path, signing key), where the host can embed it; null when it
    /// cannot. The game calls it at most once, when it needs a server and none is configured.
    /// </summary>
    public Func<string, string, Task<ILocalWebServer>>? StartHighscoreServer;

    /// <summary>Opens a web page; the desktop host sets the real browser.</summary>
    public Action<string> OpenUrl = _ => { };

    private Rowfall.Platform.Cloud.CloudSave? _cloud;
    private Rowfall.Platform.Ads.AdService? _ads;

    /// <summary>The sign-in and cloud-save service; started by the game's start-up object.</summary>
    public Rowfall.Platform.Cloud.CloudSave Cloud => _cloud ??= new Rowfall.Platform.Cloud.CloudSave(_engine);

    /// <summary>The advertising service; initialised by the game's advertising manager.</summary>
    public Rowfall.Platform.Ads.AdService Ads => _ads ??= new Rowfall.Platform.Ads.AdService(_engine);

    /// <summary>Queues work to run at the start of the next frame, on the frame-loop thread.</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    /// <summary>Disposed when the engine shuts down; at once if it has shut down already. Safe from any thread.</summary>
    public void Own(IDisposable d)
    {
        lock (_owned)
        {
            if (!_disposed)
            {
                _owned.Add(d);
                return;
            }
        }
        d.Dispose();
    }

    internal void Pump()
    {
        while (_mainThread.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { _engine.Log.Error($"background completion failed: {e}"); }
        }
    }

    public void Dispose()
    {
        IDisposable[] owned;
        lock (_owned)
        {
            _disposed = true;
            owned = _owned.ToArray();
            _owned.Clear();
        }
        foreach (var d in owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { GameLog.WriteError($"warning: shutting down a service failed: {e.Message}"); }
        }
    }
}
