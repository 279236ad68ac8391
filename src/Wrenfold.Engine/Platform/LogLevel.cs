/*
 * Severity of a log entry; LogEntry prints values beyond the first two as "error".
 */
namespace Wrenfold.Engine.Platform;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}
