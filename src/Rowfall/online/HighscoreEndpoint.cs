namespace Rowfall.Online;

/// <summary>The highscore server the client talks to: its base address and the signing key shared with it.</summary>
public sealed class HighscoreEndpoint
{
    public readonly string BaseAddress;
    public readonly string Key;

    public HighscoreEndpoint(string baseAddress, string key)
    {
        BaseAddress = baseAddress.TrimEnd('/');
        Key = key;
    }

    // The key stays out of every log line and description.
    public override string ToString() => BaseAddress;
}
