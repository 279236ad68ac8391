namespace Wrenfold.Engine.Raylib;

/// <summary>No window could be opened (no display, no OpenGL).</summary>
/// <param name="reason">What the window or graphics library said, in English.</param>
/// <param name="retryable">Whether the same attempt may succeed a moment later (a busy display server).</param>
public sealed class DisplayUnavailableException(string reason, bool retryable = false)
    : InvalidOperationException($"The Wrenfold window could not be opened: {reason}. {Advice}")
{
    /// <summary>The hint for machines without a screen.</summary>
    public const string Advice = "Run with -wrenfold-headless, or under a virtual screen (xvfb-run).";

    public string Reason { get; } = reason;

    internal bool Retryable { get; } = retryable;
}
