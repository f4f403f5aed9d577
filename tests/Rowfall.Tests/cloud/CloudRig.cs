using System.Diagnostics;
using System.Text.Json;
using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.Scenes;
using Rowfall.State;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Cloud;

/// <summary>
/// Devices (one data directory each) that share one cloud folder. One engine runs at a time; starting a device
/// stands for starting the game on that machine.
/// </summary>
internal sealed class CloudRig : IDisposable
{
    public const string Profile = "tester";

    private Action<DataManager>? _firstLocal;
    private Engine? _engine;

    public CloudRig()
    {
        Root = Path.Combine(Path.GetTempPath(), "rowfall-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(CloudDir);
    }

    public string Root { get; }

    public string CloudDir => Path.Combine(Root, "shared-cloud");

    public string DocumentPath => Path.Combine(CloudDir, Profile + ".json");

    public Engine Engine => _engine!;

    public CloudSave Cloud => Engine.Services.Cloud;

    public DataManager Data => DataManager.instance!;

    public RecordingMenu Menu => Engine.FindComponent<RecordingMenu>()!;

    public CloudLoadData Form => Engine.FindComponent<CloudLoadData>()!;

    public string DataDir(string device) => Path.Combine(Root, device);

    /// <summary>
    /// Starts the game on a device: the main menu with the game-state object (given <paramref name="local"/> progress
    /// on a device without a save file), the cloud service and, when asked, the automatic load.
    /// </summary>
    public DataManager Start(string device, Action<DataManager>? local = null, bool autoLoad = true,
        string? profile = Profile)
    {
        _engine?.Dispose();
        var dir = DataDir(device);
        Directory.CreateDirectory(dir);
        var settings = new Dictionary<string, string> { [CloudSave.DirectorySetting] = CloudDir };
        if (profile != null)
            settings[CloudSave.ProfileSetting] = profile;
        File.WriteAllText(Path.Combine(dir, Settings.FileName), JsonSerializer.Serialize(settings));

        _firstLocal = local;
        var engine = new Engine(new EngineOptions { Seed = 1, DataDirectory = dir, LogToFile = false });
        engine.Scenes.Register(0, e =>
        {
            var go = e.CreateObject("DataManager");
            var init = _firstLocal;
            _firstLocal = null;
            go.AddComponent<DataManager>(d =>
            {
                DataManager.ApplySceneDefaults(d);
                init?.Invoke(d);
            });
            e.CreateObject("MainMenu").AddComponent<RecordingMenu>();
            if (autoLoad)
                CloudSetup.AddTo(e);
            else
                e.CreateObject("CloudSave").AddComponent<CloudSaveStartup>();
            CloudUi.AddTo(e, e.CreateObject("Canvas"));
        });
        engine.Scenes.Register(1, _ => { });
        _engine = engine;
        engine.LoadSceneNow(0);
        Settle();
        return Data;
    }

    /// <summary>Steps frames until the cloud service has started and no save or load is running.</summary>
    public void Settle()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < BackgroundWait.Limit)
        {
            Engine.Step(1f / 60f);
            if (Cloud.IsInitialized && !Cloud.IsBusy)
                return;
            Thread.Sleep(1);
        }
        throw new TimeoutException("the cloud service did not settle");
    }

    /// <summary>A device that plays to the given progress and uploads it at the end of the run.</summary>
    public void Upload(string device, Action<DataManager> progress)
    {
        var d = Start(device, autoLoad: false);
        progress(d);
        d.SaveCloudData();
        Settle();
    }

    public int LogCount(string line) => Engine.Log.Recent.Count(l => l.Text == line);

    public void Dispose()
    {
        _engine?.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
