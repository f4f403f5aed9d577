namespace Rowfall.Platform;

/// <summary>
/// The outcome of one HTTP request. <see cref="Status"/> is 0 when no answer arrived (no connection, timeout);
/// <see cref="Error"/> is null exactly when the request succeeded with a 2xx status.
/// </summary>
public sealed class HttpResult
{
    public readonly int Status;
    public readonly string Text;
    public readonly string? Error;

    /// <summary>An answer arrived but could not be taken in (larger than the client accepts).</summary>
    public readonly bool IsUnreadableAnswer;

    public HttpResult(int status, string text, string? error, bool unreadableAnswer = false)
    {
        Status = status;
        Text = text;
        Error = error;
        IsUnreadableAnswer = unreadableAnswer;
    }

    public bool IsSuccess => Error == null;

    /// <summary>An answer did arrive, with an error status.</summary>
    public bool IsHttpError => Error != null && Status != 0;

    public override string ToString() => IsSuccess ? $"HTTP {Status}" : Error!;
}
