using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>
/// Opens the publisher's social pages in the browser. The addresses are settings; a button shows only while its
/// address is set to a web address (the game names no page it has not been given).
/// </summary>
public sealed class ExternalLink : Component
{
    public const string InstagramKey = "links.social1";
    public const string FacebookKey = "links.social2";

    /// <summary>The buttons and their label (scene data); each button shows only with its address.</summary>
    public GameObject? instagramButton;
    public GameObject? facebookButton;
    public GameObject? followLabel;

    protected internal override void OnEnable()
    {
        bool instagram = Address(InstagramKey) != null;
        bool facebook = Address(FacebookKey) != null;
        instagramButton?.SetActive(instagram);
        facebookButton?.SetActive(facebook);
        followLabel?.SetActive(instagram || facebook);
    }

    public void OpenInstagram() => Open(InstagramKey);

    public void OpenFacebook() => Open(FacebookKey);

    /// <summary>The page set for a key, or null when none is set or it is not a web address.</summary>
    public Uri? Address(string key)
    {
        // Get(key, text) would take the text as an environment variable's name.
        var address = Engine.Services.Settings.Get(key);
        if (string.IsNullOrWhiteSpace(address))
            return null;
        // The settings file is outside input: only web addresses reach the browser, never files or other schemes.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Engine.Log.Warning($"ExternalLink: {key} is not a web address; not shown or opened");
            return null;
        }
        return uri;
    }

    private void Open(string key)
    {
        if (Address(key) is { } uri)
            Engine.Services.OpenUrl(uri.AbsoluteUri);
    }
}
