using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Input;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// The runtime's interface: every enabled document's panel in one <see cref="InterfaceHost"/>, fed each
/// frame (after the devices are read, before any component updates) from the mouse, the touchscreen and
/// the keyboard. The game asks it whether a pointer belongs to the interface before using it for the world.
/// </summary>
public sealed class InterfaceSystem : IEventPoller
{
    /// <summary>Seconds an editing key is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.04f;

    private const int MousePointer = 0;

    private static readonly (Key Key, InterfaceKey Action)[] EditingKeys =
    [
        (Key.Backspace, InterfaceKey.Backspace), (Key.Delete, InterfaceKey.Delete),
        (Key.LeftArrow, InterfaceKey.Left), (Key.RightArrow, InterfaceKey.Right),
        (Key.Home, InterfaceKey.Home), (Key.End, InterfaceKey.End),
        (Key.Enter, InterfaceKey.Enter), (Key.Escape, InterfaceKey.Escape),
    ];

    private static readonly (MouseButton Button, int Index)[] MouseButtons =
        [(MouseButton.Left, 0), (MouseButton.Right, 1), (MouseButton.Middle, 2)];

    private readonly EngineRuntime _runtime;
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly HashSet<int> _seenTouches = [];
    private Vector2 _mousePosition;
    private bool _hadFocus = true;
    private InterfaceKey _heldKey;
    private float _heldTime;

    private InterfaceSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        if (!runtime.Resources.Contains(FontAsset.BuiltinName))
            runtime.Resources.Register(FontAsset.BuiltinName, FontAsset.Builtin);
        runtime.AddEventPoller(this);
    }

    /// <summary>The runtime's interface system, created on first use; it also registers the built-in font resource.</summary>
    public static InterfaceSystem Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new InterfaceSystem(runtime));
    }

    public InterfaceHost Host { get; } = new();

    /// <summary>Whether the pointer (0 for the mouse, else a touch id) is over a pickable element or held by a panel.</summary>
    public bool IsPointerOverInterface(int pointerId = MousePointer) => Host.IsPointerOverInterface(pointerId);

    /// <summary>Whether a field has keyboard focus, so that typed keys should not drive the game.</summary>
    public bool IsTextInputActive => Host.IsTextInputActive;

    internal void Attach(InterfacePanel panel)
    {
        panel.ErrorLog = (message, exception) => _runtime.Log.Error($"{message}: {exception}");
        Host.Add(panel);
    }

    internal void Detach(InterfacePanel panel) => Host.Remove(panel);

    /// <summary>Feeds this frame's device state to the panels.</summary>
    public void PollEvents()
    {
        var application = _runtime.Application;
        Host.SetScreenSize(application.ScreenWidth, application.ScreenHeight);
        if (_hadFocus && !application.HasFocus)
            Host.CancelAllPointers();
        _hadFocus = application.HasFocus;

        var input = _runtime.Input;
        FeedMouse(input.Mouse);
        FeedTouches(input.Touchscreen);
        FeedKeyboard(input.Keyboard, _runtime.Time.UnscaledDeltaTime);
        Host.Update(_runtime.Time.UnscaledDeltaTime);
    }

    private void FeedMouse(Mouse mouse)
    {
        var position = mouse.Position;
        if (_mousePosition != position)
        {
            _mousePosition = position;
            Host.PointerMove(MousePointer, position);
        }
        foreach (var (button, index) in MouseButtons)
        {
            if (mouse.WasPressedThisFrame(button))
                Host.PointerDown(MousePointer, position, index);
            if (mouse.WasReleasedThisFrame(button))
                Host.PointerUp(MousePointer, position, index);
        }
    }

    private void FeedTouches(Touchscreen touchscreen)
    {
        _seenTouches.Clear();
        foreach (var touch in touchscreen.Touches)
        {
            _seenTouches.Add(touch.Id);
            if (!_touches.TryGetValue(touch.Id, out var previous))
                Host.PointerDown(touch.Id, touch.Position);
            else if (previous != touch.Position)
                Host.PointerMove(touch.Id, touch.Position);
            _touches[touch.Id] = touch.Position;
        }
        foreach (var (id, position) in _touches.ToArray())
        {
            if (_seenTouches.Contains(id))
                continue;
            _touches.Remove(id);
            Host.PointerUp(id, position);
        }
    }

    private void FeedKeyboard(Keyboard keyboard, float deltaTime)
    {
        if (keyboard.TypedText.Length > 0)
            Host.TypeText(keyboard.TypedText);
        var held = InterfaceKey.None;
        foreach (var (key, action) in EditingKeys)
        {
            if (keyboard.WasPressedThisFrame(key))
            {
                Host.KeyDown(action);
                _heldKey = action;
                _heldTime = 0f;
            }
            if (keyboard.IsDown(key) && action == _heldKey)
                held = action;
        }
        if (held == InterfaceKey.None || held is InterfaceKey.Enter or InterfaceKey.Escape)
        {
            _heldKey = InterfaceKey.None;
            return;
        }
        // Holding an editing key repeats it, as text boxes everywhere do.
        var before = _heldTime;
        _heldTime += deltaTime;
        if (before == 0f)
            return;
        var repeatsBefore = before < RepeatDelay ? 0 : 1 + (int)((before - RepeatDelay) / RepeatInterval);
        var repeatsNow = _heldTime < RepeatDelay ? 0 : 1 + (int)((_heldTime - RepeatDelay) / RepeatInterval);
        for (var i = repeatsBefore; i < repeatsNow; i++)
            Host.KeyDown(held);
    }
}
