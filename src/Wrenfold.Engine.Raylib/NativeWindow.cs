using System.Diagnostics;
using static Raylib_cs.Raylib;
using ConfigFlags = Raylib_cs.ConfigFlags;

namespace Wrenfold.Engine.Raylib;

/// <summary>Opens the native window only once the display and the window library are known to work.</summary>
internal static class NativeWindow
{
    /// <summary>A busy display server refuses a connection now and then; it is asked again for this long.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Opens the window, retrying a display that refuses for a moment.</summary>
    /// <exception cref="DisplayUnavailableException">When no window can be had; nothing native was left half made.</exception>
    public static void Open(int width, int height, string title, ConfigFlags flags)
    {
        var started = Stopwatch.GetTimestamp();
        var delay = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                OpenOnce(width, height, title, flags);
                return;
            }
            catch (DisplayUnavailableException failure) when (failure.Retryable
                && Stopwatch.GetElapsedTime(started) + delay < Patience)
            {
                Thread.Sleep(delay);
                delay = TimeSpan.FromMilliseconds(Math.Min(delay.TotalMilliseconds * 2, 500));
            }
        }
    }

    private static void OpenOnce(int width, int height, string title, ConfigFlags flags)
    {
        using (Display.Connect())
        {
            if (WindowLibrary.Prepare(flags.HasFlag(ConfigFlags.Msaa4xHint)) is { } reason)
                throw new DisplayUnavailableException(reason, retryable: true);
            SetConfigFlags(flags);
            InitWindow(width, height, title);
        }
        if (!IsWindowReady())
            throw new DisplayUnavailableException("the window library reported no window", retryable: true);
    }
}
