namespace Rowfall.Platform;

/// <summary>The enabled audio players, for the host to play.</summary>
public sealed class AudioList
{
    private readonly List<AudioPlayer> _players = new();

    public IReadOnlyList<AudioPlayer> Players => _players;

    internal void Add(AudioPlayer p) => _players.Add(p);

    internal void Remove(AudioPlayer p) => _players.Remove(p);
}
