/*
 * Feeds the engine's input devices from Raylib's global input state. Poll is the single entry
 * point and works through keyboard, mouse and gamepad in that order, writing into the devices
 * owned by the InputSystem it is given. For keys and mouse buttons it first copies which are held
 * down, then adds the presses recorded since the last poll as taps, so a click shorter than a
 * frame is still seen. Static tables, built once, pair the engine's keys and pad buttons with
 * Raylib's; a key missing from them never reaches the engine.
 */
using System.Numerics;
using Raylib_cs;
using Wrenfold.Engine.Input;
using static Raylib_cs.Raylib;
using GamepadButton = Wrenfold.Engine.Input.GamepadButton;
using MouseButton = Wrenfold.Engine.Input.MouseButton;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Wrenfold.Engine.Raylib;

/// <summary>Copies Raylib's keyboard, mouse and first gamepad into the engine's devices, once per frame.</summary>
internal static class DevicePoller
{
    /// <summary>
    /// Must stay above KeysByRaylib: static fields initialise in textual order, and the dictionary
    /// is built from this array.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    /// <summary>
    /// The reverse lookup, for key codes coming out of Raylib's queue. ToDictionary throws on a
    /// repeated key, so each Raylib key may appear only once in the map.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> KeysByRaylib = Keys.ToDictionary(k => k.Raylib, k => k.Key);

    /// <summary>
    /// Face buttons are paired by position, not by printed label: South is the lowest of the
    /// right-hand four, whatever the pad calls it.
    /// </summary>
    private static readonly (GamepadButton Button, RlGamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.South, RlGamepadButton.RightFaceDown),
        (GamepadButton.East, RlGamepadButton.RightFaceRight),
        (GamepadButton.West, RlGamepadButton.RightFaceLeft),
        (GamepadButton.North, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.Select, RlGamepadButton.MiddleLeft),
        (GamepadButton.LeftStickPress, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStickPress, RlGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    public static void Poll(InputSystem input)
    {
        var keyboard = input.Keyboard;
        foreach (var (key, raylib) in Keys)
            keyboard.SetKey(key, IsKeyDown(raylib));
        // Raylib queues every press; a key pressed and released within one slow frame only shows there.
        for (var pressed = GetKeyPressed(); pressed != 0; pressed = GetKeyPressed())
        {
            // The queue also yields keys outside the map; they are dropped here, but still have to
            // be read to reach the ones behind them.
            if (KeysByRaylib.TryGetValue((KeyboardKey)pressed, out var key))
                keyboard.Tap(key);
        }
        // Typed characters have a queue of their own, holding Unicode code points and ending in 0.
        // A code point above U+FFFF becomes a two-char string, hence text rather than a single
        // char.
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
            keyboard.AddTypedText(char.ConvertFromUtf32(c));

        var mouse = input.Mouse;
        // The position keeps Raylib's window coordinates, with y growing downwards; only the
        // motion below is flipped.
        mouse.SetPosition(GetMousePosition());
        var delta = GetMouseDelta();
        // The screen's y grows downwards; the engine's motion is +y for moving up.
        mouse.AddDelta(new Vector2(delta.X, -delta.Y));
        // Raylib counts notches; consumers are tuned per wheel unit, which is finer.
        mouse.AddScroll(GetMouseWheelMoveV() * Mouse.UnitsPerNotch);
        // Unlike keys, Raylib keeps no queue of button presses, only each button's last state: the presses
        // counted by the chained callback bring back the ones released before this poll.
        mouse.SetButton(MouseButton.Left, IsMouseButtonDown(RlMouseButton.Left));
        mouse.SetButton(MouseButton.Right, IsMouseButtonDown(RlMouseButton.Right));
        mouse.SetButton(MouseButton.Middle, IsMouseButtonDown(RlMouseButton.Middle));
        // A bit mask: 1 is left, 2 is right, 4 is middle. A value of 5 therefore taps left and
        // middle.
        var presses = MouseButtonCapture.TakePresses();
        if ((presses & 1) != 0)
            mouse.Tap(MouseButton.Left);
        if ((presses & 2) != 0)
            mouse.Tap(MouseButton.Right);
        if ((presses & 4) != 0)
            mouse.Tap(MouseButton.Middle);

        var pad = input.Gamepad;
        var connected = IsGamepadAvailable(0);
        pad.SetConnected(connected);
        if (!connected)
        {
            // Clears the pad so that a stick or button held when it was unplugged does not stay
            // held. The return skips only gamepad work, so anything for other devices belongs
            // above this block.
            pad.Reset();
            return;
        }
        // Raylib's stick y is negative when pushed up; negating it makes up positive, as for the
        // mouse motion.
        pad.SetSticks(
            new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            new Vector2(GetGamepadAxisMovement(0, GamepadAxis.RightX), -GetGamepadAxisMovement(0, GamepadAxis.RightY)));
        // Raylib reports triggers from −1 (released) to 1.
        pad.SetTriggers((GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1) / 2,
            (GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1) / 2);
        foreach (var (button, raylib) in PadButtons)
            pad.SetButton(button, IsGamepadButtonDown(0, raylib));
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Adding i to the first member relies on both enums numbering A to Z consecutively; the
        // digit and function-key loops below need the same of their ranges, ending at Digit9 and
        // F12.
        for (var i = 0; i < 26; i++)
            map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++)
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down), (Key.LeftArrow, KeyboardKey.Left),
            (Key.RightArrow, KeyboardKey.Right), (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift), (Key.LeftCtrl, KeyboardKey.LeftControl),
            (Key.RightCtrl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Quote, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Backquote, KeyboardKey.Grave),
        ]);
        return [.. map];
    }
}
