namespace Wrenfold.Engine.Platform;

/// <summary>Where log entries go: the console, a file, or a list in tests.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
