using Rowfall.Platform;

namespace Rowfall.Menus;

/// <summary>Opens the credit pages and the publisher's social pages in the browser. The addresses are settings.</summary>
public sealed class ExternalLink : Component
{
    public const string FlaticonKey = "links.credits1";
    public const string ZapsplatKey = "links.credits2";
    public const string InstagramKey = "links.social1";
    public const string FacebookKey = "links.social2";

    public const string FlaticonDefault = "https://www.flaticon.com/";
    public const string ZapsplatDefault = "https://www.zapsplat.com/";
    public const string InstagramDefault = "https://www.instagram.com/";
    public const string FacebookDefault = "https://www.facebook.com/";

    public void OpenFlaticon() => Open(FlaticonKey, FlaticonDefault);

    public void OpenZapsplat() => Open(ZapsplatKey, ZapsplatDefault);

    public void OpenInstagram() => Open(InstagramKey, InstagramDefault);

    public void OpenFacebook() => Open(FacebookKey, FacebookDefault);

    // The settings file is outside input: only web addresses reach the browser, never files or other schemes.
    private void Open(string key, string defaultAddress)
    {
        // Get(key, text) would take the text as an environment variable's name.
        var address = Engine.Services.Settings.Get(key) ?? defaultAddress;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Engine.Log.Warning($"ExternalLink: {key} is not a web address; not opened");
            return;
        }
        Engine.Services.OpenUrl(uri.AbsoluteUri);
    }
}
