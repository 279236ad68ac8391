namespace Wrenfold.Engine.Platform;

/// <param name="Source">The name of the object the message is about, when there is one.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Source)
{
    public override string ToString()
    {
        var level = Level switch
        {
            LogLevel.Information => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        // One entry is one line, whatever the message quotes from outside.
        var message = LogText.Escape(Message);
        return Source is null ? $"[{level}] {message}" : $"[{level}] {message} ({LogText.Escape(Source)})";
    }
}
