using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>
/// The first gamepad: sticks (x right, y up, raw values in −1..1), triggers (0..1) and buttons. Like the other
/// devices, live values written between frames are seen from the next frame on.
/// </summary>
public sealed class Gamepad
{
    private readonly ButtonStates _buttons = new(Enum.GetValues<GamepadButton>().Length);
    private Vector2 _liveLeft;
    private Vector2 _liveRight;
    private float _liveLeftTrigger;
    private float _liveRightTrigger;
    private bool _liveConnected;

    public bool IsConnected { get; private set; }

    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    public bool IsDown(GamepadButton button) => _buttons.IsDown((int)button);

    public bool WasPressedThisFrame(GamepadButton button) => _buttons.WasPressed((int)button);

    public void SetConnected(bool connected) => _liveConnected = connected;

    public void SetSticks(Vector2 left, Vector2 right)
    {
        _liveLeft = left;
        _liveRight = right;
    }

    public void SetTriggers(float left, float right)
    {
        _liveLeftTrigger = left;
        _liveRightTrigger = right;
    }

    public void SetButton(GamepadButton button, bool down) => _buttons.Set((int)button, down);

    /// <summary>Everything released and centred (a gamepad unplugged).</summary>
    public void Reset()
    {
        _buttons.ReleaseAll();
        _liveLeft = _liveRight = Vector2.Zero;
        _liveLeftTrigger = _liveRightTrigger = 0;
    }

    internal void BeginFrame()
    {
        _buttons.BeginFrame();
        IsConnected = _liveConnected;
        LeftStick = _liveLeft;
        RightStick = _liveRight;
        LeftTrigger = _liveLeftTrigger;
        RightTrigger = _liveRightTrigger;
    }
}
