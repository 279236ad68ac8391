/*
 * Turns a path string into an InputControl once, when an InputAction is bound; the action then
 * reads that control on each evaluation. Parse wraps TryParse, which splits the text and hands the
 * lowercased device, name and part to a method for that device. A null from any of those methods
 * means the path is unknown, and only Parse turns it into an exception. The controls built here
 * hold no device: they receive the InputSystem at read time, so one parsed control works from
 * whatever the current frame holds.
 */
using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>
/// Parses binding paths such as <c>"&lt;Keyboard&gt;/w"</c>, <c>"&lt;Mouse&gt;/scroll/y"</c>,
/// <c>"&lt;Gamepad&gt;/leftStick"</c> or <c>"&lt;Gamepad&gt;/dpad/up"</c> into controls. Device and control names
/// are matched without regard to case.
/// </summary>
internal static class BindingPath
{
    // Sticks report raw values; below the inner radius counts as rest, beyond the outer one as full deflection.
    private const float StickDeadZone = 0.125f;
    /// <summary>
    /// Must stay above StickDeadZone, because DeadZone divides by the difference, here 0.8.
    /// </summary>
    private const float StickFullZone = 0.925f;

    /// <summary>
    /// Keep in step with the cases in VectorPartControl, which reads a part it does not know as 0
    /// instead of failing.
    /// </summary>
    private static readonly string[] VectorParts = ["x", "y", "up", "down", "left", "right"];

    public static InputControl Parse(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var control = TryParse(path);
        return control ?? throw new ArgumentException($"Unknown input binding path '{path}'.", nameof(path));
    }

    private static InputControl? TryParse(string path)
    {
        var close = path.IndexOf('>');
        // The length test comes before the index, so "<Mouse>" with nothing after the bracket is
        // rejected rather than read out of range.
        if (!path.StartsWith('<') || close < 0 || close + 1 >= path.Length || path[close + 1] != '/')
            return null;
        var device = path[1..close].ToLowerInvariant();
        var segments = path[(close + 2)..].Split('/');
        // Split keeps empty entries, so "<Mouse>/" and "<Mouse>/scroll/" stop here. KeyControl
        // relies on this when it reads name[0].
        if (segments.Any(string.IsNullOrEmpty))
            return null;
        var name = segments[0].ToLowerInvariant();
        var part = segments.Length > 1 ? segments[1].ToLowerInvariant() : null;
        // Only a touch path may have three segments: "<Touchscreen>/primaryTouch/position/x"
        // passes on "position" and "x". The slice keeps its original case, so TouchControl
        // lowercases it again.
        if (segments.Length > 2)
            return device == "touchscreen" && name == "primarytouch" ? TouchControl(segments[1..]) : null;

        return device switch
        {
            "keyboard" when part is null => KeyControl(name),
            "mouse" => MouseControl(name, part),
            "gamepad" => GamepadControl(name, part),
            "touchscreen" when name == "primarytouch" && part is not null => TouchControl(segments[1..]),
            "touchscreen" when name == "press" && part is null => new TouchPressControl(),
            _ => null,
        };
    }

    private static InputControl? KeyControl(string name)
    {
        // "7" becomes Digit0 + 7, which needs the digit keys to be consecutive in Key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
            return new KeyControl(Key.Digit0 + (name[0] - '0'));
        // Letters only: the enum parser would also take numbers and comma lists.
        return name.All(char.IsAsciiLetterOrDigit) && char.IsAsciiLetter(name[0])
               && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None
            ? new KeyControl(key)
            : null;
    }

    /// <summary>
    /// A name may match only one of the two switches. "scroll/y" wraps the vector in a part, while
    /// "leftButton/y" yields null.
    /// </summary>
    private static InputControl? MouseControl(string name, string? part) => VectorOrPlain(
        name switch
        {
            "delta" => new DeviceValueControl(static i => i.Mouse.Delta),
            "scroll" => new DeviceValueControl(static i => i.Mouse.Scroll),
            "position" => new DeviceValueControl(static i => i.Mouse.Position),
            _ => null,
        },
        name switch
        {
            "leftbutton" => new MouseButtonControl(MouseButton.Left),
            "rightbutton" => new MouseButtonControl(MouseButton.Right),
            "middlebutton" => new MouseButtonControl(MouseButton.Middle),
            _ => null,
        },
        part);

    /// <summary>
    /// Sticks pass through DeadZone before a part is taken, so "leftStick/x" is already rescaled.
    /// The dpad is clamped first too: with up and right held, "dpad/up" reads about 0.707, still
    /// past InputAction.PressPoint. Triggers sit among the plain controls, so they accept no part.
    /// </summary>
    private static InputControl? GamepadControl(string name, string? part) => VectorOrPlain(
        name switch
        {
            "leftstick" => new DeviceValueControl(static i => DeadZone(i.Gamepad.LeftStick)),
            "rightstick" => new DeviceValueControl(static i => DeadZone(i.Gamepad.RightStick)),
            "dpad" => new Vector2Composite(new GamepadButtonControl(GamepadButton.DpadUp),
                new GamepadButtonControl(GamepadButton.DpadDown), new GamepadButtonControl(GamepadButton.DpadLeft),
                new GamepadButtonControl(GamepadButton.DpadRight)),
            _ => null,
        },
        name switch
        {
            "lefttrigger" => new DeviceValueControl(static i => new Vector2(Math.Clamp(i.Gamepad.LeftTrigger, 0, 1), 0)),
            "righttrigger" => new DeviceValueControl(static i => new Vector2(Math.Clamp(i.Gamepad.RightTrigger, 0, 1), 0)),
            "buttonsouth" => new GamepadButtonControl(GamepadButton.South),
            "buttoneast" => new GamepadButtonControl(GamepadButton.East),
            "buttonwest" => new GamepadButtonControl(GamepadButton.West),
            "buttonnorth" => new GamepadButtonControl(GamepadButton.North),
            "leftshoulder" => new GamepadButtonControl(GamepadButton.LeftShoulder),
            "rightshoulder" => new GamepadButtonControl(GamepadButton.RightShoulder),
            "start" => new GamepadButtonControl(GamepadButton.Start),
            "select" => new GamepadButtonControl(GamepadButton.Select),
            "leftstickpress" => new GamepadButtonControl(GamepadButton.LeftStickPress),
            "rightstickpress" => new GamepadButtonControl(GamepadButton.RightStickPress),
            _ => null,
        },
        part);

    /// <summary>
    /// Receives the segments after "primaryTouch", at least one. Position follows the first touch
    /// in the list and reads zero when there is none.
    /// </summary>
    private static InputControl? TouchControl(string[] rest)
    {
        var name = rest[0].ToLowerInvariant();
        var part = rest.Length > 1 ? rest[1].ToLowerInvariant() : null;
        if (rest.Length > 2)
            return null;
        return name switch
        {
            "position" => WithPart(new DeviceValueControl(static i =>
                i.Touchscreen.Touches.Count > 0 ? i.Touchscreen.Touches[0].Position : Vector2.Zero), part),
            "press" when part is null => new TouchPressControl(),
            _ => null,
        };
    }

    /// <summary>A vector control, with an optional part; or else a plain control, which takes none.</summary>
    private static InputControl? VectorOrPlain(InputControl? vector, InputControl? plain, string? part) =>
        vector is not null ? WithPart(vector, part) : part is null ? plain : null;

    private static InputControl? WithPart(InputControl vector, string? part) =>
        part is null ? vector : VectorParts.Contains(part) ? new VectorPartControl(vector, part) : null;

    /// <summary>Radial dead zone, rescaled so the usable range still spans 0..1.</summary>
    internal static Vector2 DeadZone(Vector2 raw)
    {
        var length = raw.Length();
        // Also keeps a centred stick, whose length is 0, from reaching the division below.
        if (length < StickDeadZone)
            return Vector2.Zero;
        // A raw length of 0.525 gives 0.4 / 0.8 = 0.5; a length of 1 gives about 1.09 and is
        // capped at 1.
        var scaled = Math.Min((length - StickDeadZone) / (StickFullZone - StickDeadZone), 1f);
        return raw / length * scaled;
    }
}
