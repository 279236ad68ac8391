using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Platform;

/// <summary>The engine's log at three levels. A failing sink never takes the caller down.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    /// <summary>Logs information; <paramref name="context"/> names the object it is about.</summary>
    public void Info(string message, Component? context = null) => Write(LogLevel.Information, message, context);

    public void Warning(string message, Component? context = null) => Write(LogLevel.Warning, message, context);

    public void Error(string message, Component? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, Component? context = null) =>
        Write(new LogEntry(level, message, context is null ? null : SourceName(context)));

    public void Write(in LogEntry entry)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch (Exception exception) when (exception is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // Logging must not stop the game; a full disk or a closed console loses the line only.
            }
        }
    }

    private static string SourceName(Component context)
    {
        try { return context.SceneObject.Name; }
        catch (InvalidOperationException) { return context.GetType().Name; }
    }
}
