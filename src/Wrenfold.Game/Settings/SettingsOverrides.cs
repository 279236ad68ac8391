using System.Globalization;
using System.Text.Json.Nodes;

namespace Wrenfold.Settings;

/// <summary>
/// The command-line options that set a setting for one run only: they win over the file, and are never written
/// to it unless the player changes that same setting in the options screen.
/// </summary>
public static class SettingsOverrides
{
    public const string Fullscreen = "-wrenfold-fullscreen";
    public const string Windowed = "-wrenfold-windowed";
    public const string WindowSize = "-wrenfold-window-size";
    public const string FrameCap = "-wrenfold-frame-cap";
    public const string InterfaceScale = "-wrenfold-interface-scale";

    /// <summary>The options with their value name (null for a flag) and meaning, for the program's help.</summary>
    public static readonly (string Option, string? Value, string Meaning)[] Options =
    [
        (Fullscreen, null, "This run: full screen (the settings file is left as it is)."),
        (Windowed, null, "This run: in a window."),
        (WindowSize, "WIDTHxHEIGHT", $"This run: window size, {DisplaySettings.MinWindowWidth}x{DisplaySettings.MinWindowHeight} or more (default 1280x720)."),
        (FrameCap, "FPS", "This run: frame cap, 30, 60, 120 or none (default 60)."),
        (InterfaceScale, "PERCENT", $"This run: interface scale on top of the automatic one, {DisplaySettings.MinInterfaceScale} to {DisplaySettings.MaxInterfaceScale} (default 100)."),
    ];

    /// <summary>
    /// The settings that <paramref name="arguments"/> set, as a document shaped like the settings file (empty
    /// when none); throws <see cref="ArgumentException"/> with a message for the user on a bad value.
    /// </summary>
    public static JsonObject Parse(IReadOnlyList<string> arguments)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var display = new JsonObject();
        var fullscreen = arguments.Contains(Fullscreen);
        if (fullscreen && arguments.Contains(Windowed))
            throw new ArgumentException($"Choose {Fullscreen} or {Windowed}, not both.");
        if (fullscreen || arguments.Contains(Windowed))
            display["fullscreen"] = fullscreen;
        if (Value(arguments, WindowSize) is { } size)
        {
            var parts = size.Split('x', 'X');
            if (parts.Length != 2 || !TryInt(parts[0], out var width) || !TryInt(parts[1], out var height)
                || width < DisplaySettings.MinWindowWidth || height < DisplaySettings.MinWindowHeight
                || width > DisplaySettings.MaxWindowWidth || height > DisplaySettings.MaxWindowHeight)
                throw new ArgumentException($"{WindowSize} needs WIDTHxHEIGHT from {DisplaySettings.MinWindowWidth}x{DisplaySettings.MinWindowHeight} to {DisplaySettings.MaxWindowWidth}x{DisplaySettings.MaxWindowHeight}, not '{size}'.");
            display["windowWidth"] = width;
            display["windowHeight"] = height;
        }
        if (Value(arguments, FrameCap) is { } cap)
        {
            var none = cap.Equals("none", StringComparison.OrdinalIgnoreCase);
            if (!none && (!TryInt(cap, out var fps) || !DisplaySettings.FrameCaps.Contains(fps) || fps == 0))
                throw new ArgumentException($"{FrameCap} needs 30, 60, 120 or none, not '{cap}'.");
            display["frameCap"] = none ? 0 : int.Parse(cap, CultureInfo.InvariantCulture);
        }
        if (Value(arguments, InterfaceScale) is { } scale)
        {
            if (!TryInt(scale.TrimEnd('%'), out var percent) || percent < DisplaySettings.MinInterfaceScale
                || percent > DisplaySettings.MaxInterfaceScale)
                throw new ArgumentException($"{InterfaceScale} needs a percentage from {DisplaySettings.MinInterfaceScale} to {DisplaySettings.MaxInterfaceScale}, not '{scale}'.");
            display["interfaceScale"] = percent;
        }
        return display.Count == 0 ? [] : new JsonObject { ["display"] = display };
    }

    private static string? Value(IReadOnlyList<string> arguments, string option)
    {
        for (var i = 0; i < arguments.Count - 1; i++)
            if (string.Equals(arguments[i], option, StringComparison.Ordinal))
                return arguments[i + 1];
        return null;
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
