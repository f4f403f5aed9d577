using Rowfall.Platform;
using Rowfall.Platform.Cloud;

namespace Rowfall.State;

/// <summary>
/// Loads the cloud copy once per process, when the cloud service has started and the cloud holds a high score and
/// coins; a device whose cloud has neither keeps its local progress.
/// </summary>
public sealed class CloudAutoLoad : Component
{
    public const string LoadingLine = "Načítám cloudová data";
    public const string LoadedLine = "cloudová data načteny";
    public const string DefaultsOnlyWarning = "K dispozici jsou pouze defaultní Cloudová data";

    // The engine stands for the process: a new engine (a test) starts with the flag clear.
    private const string RanFlag = nameof(CloudAutoLoad);

    private CloudSave? _cloud;

    public static bool ranOnce => Engine.Current?.Instances.HasRun(RanFlag) == true;

    protected internal override void Awake()
    {
        if (!Engine.Instances.Once(RanFlag))
            return;
        _cloud = Engine.Services.Cloud;
        _cloud.Initialized += OnInitialized;
    }

    private void OnInitialized()
    {
        var cloud = _cloud!;
        cloud.Initialized -= OnInitialized;
        var log = Engine.Log;
        log.Info(LoadingLine);
        CloudValues.Declared(cloud);
        if (cloud.GetLong(CloudValues.HighScore) != 0 && cloud.GetLong(CloudValues.Coins) != 0)
        {
            DataManager.instance?.LoadCloudData();
            log.Info(LoadedLine);
        }
        else
        {
            log.Warning(DefaultsOnlyWarning);
        }
    }
}
