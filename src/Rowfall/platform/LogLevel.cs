/*
 * Severity of a log message, in ascending order from Info to Error.
 */
namespace Rowfall.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
