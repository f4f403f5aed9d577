namespace Rowfall.Platform.Ads;

/// <summary>Receives the advertising service's reports, always on the frame loop.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);

    void OnAdError(string message);

    void OnAdStart(string placementId);

    void OnAdFinish(string placementId, AdResult result);
}
