namespace Rowfall.Platform;

/// <summary>A web server that the host runs inside the game's process; disposing it stops it.</summary>
public interface ILocalWebServer : IDisposable
{
    /// <summary>Scheme, host and port, without a trailing "/".</summary>
    string BaseAddress { get; }
}
