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

    internal Services(Engine engine)
    {
        _engine = engine;
        Settings = new Settings(engine);
    }

    public Settings Settings { get; }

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

    /// <summary>Disposed when the engine shuts down.</summary>
    public void Own(IDisposable d) => _owned.Add(d);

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
        foreach (var d in _owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { Console.Error.WriteLine($"warning: shutting down a service failed: {e.Message}"); }
        }
        _owned.Clear();
    }
}
