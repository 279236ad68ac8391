using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>A control named by a binding path, read from the devices' frame state as a 2-vector (scalars in x).</summary>
internal abstract class InputControl
{
    public abstract Vector2 Read(InputSystem input);

    /// <summary>How far the control is actuated: 0 at rest, 1 fully pressed or deflected.</summary>
    public float Magnitude(InputSystem input) => Read(input).Length();
}

internal sealed class KeyControl(Key key) : InputControl
{
    public override Vector2 Read(InputSystem input) => input.Keyboard.IsDown(key) ? Vector2.UnitX : Vector2.Zero;
}

internal sealed class MouseButtonControl(MouseButton button) : InputControl
{
    public override Vector2 Read(InputSystem input) => input.Mouse.IsDown(button) ? Vector2.UnitX : Vector2.Zero;
}

internal sealed class GamepadButtonControl(GamepadButton button) : InputControl
{
    public override Vector2 Read(InputSystem input) => input.Gamepad.IsDown(button) ? Vector2.UnitX : Vector2.Zero;
}

internal sealed class TouchPressControl : InputControl
{
    public override Vector2 Read(InputSystem input) => input.Touchscreen.Touches.Count > 0 ? Vector2.UnitX : Vector2.Zero;
}

/// <summary>A vector or scalar reading taken straight from a device (mouse motion, a stick, a trigger).</summary>
internal sealed class DeviceValueControl(Func<InputSystem, Vector2> read) : InputControl
{
    public override Vector2 Read(InputSystem input) => read(input);
}

/// <summary>One part of a vector control: an axis (x, y) or a direction (up, down, left, right, each 0..1).</summary>
internal sealed class VectorPartControl(InputControl vector, string part) : InputControl
{
    public override Vector2 Read(InputSystem input)
    {
        var v = vector.Read(input);
        var value = part switch
        {
            "x" => v.X,
            "y" => v.Y,
            "up" => MathF.Max(v.Y, 0),
            "down" => MathF.Max(-v.Y, 0),
            "left" => MathF.Max(-v.X, 0),
            "right" => MathF.Max(v.X, 0),
            _ => 0,
        };
        return new Vector2(value, 0);
    }
}

/// <summary>
/// Four parts made into a 2-vector (right − left, up − down), clamped to length 1: two keys held at once give a
/// unit diagonal, never a faster one.
/// </summary>
internal sealed class Vector2Composite(InputControl up, InputControl down, InputControl left, InputControl right)
    : InputControl
{
    public override Vector2 Read(InputSystem input)
    {
        var v = new Vector2(right.Magnitude(input) - left.Magnitude(input), up.Magnitude(input) - down.Magnitude(input));
        var length = v.Length();
        return length > 1 ? v / length : v;
    }
}
