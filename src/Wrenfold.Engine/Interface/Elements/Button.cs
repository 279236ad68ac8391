using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A text button. A press and release of the primary button (or a tap) inside it raises
/// <see cref="Clicked"/>; an exception from a handler is logged and the other handlers still run.
/// </summary>
public class Button : TextElement
{
    private static readonly Color DefaultBackground = new(0.16f, 0.3f, 0.44f, 1f);

    private int? _pressedPointer;

    public Button(Action? clicked = null) : this(null, clicked)
    {
    }

    public Button(string? text, Action? clicked = null) : base(text)
    {
        if (clicked != null)
            Clicked += clicked;
        Style.BackgroundColor = DefaultBackground;
        Style.SetPadding(4, 10);
        Style.SetBorderRadius(4);
    }

    /// <summary>Raised once per completed press, after the pointer handlers of the release ran.</summary>
    public event Action? Clicked;

    /// <summary>Whether a pointer is pressing the button right now.</summary>
    public bool IsPressed => _pressedPointer.HasValue;

    internal override TextAlign? DefaultTextAlign => TextAlign.MiddleCenter;

    internal override Color CurrentBackground
    {
        get
        {
            var background = Style.BackgroundColor;
            if (IsPressed)
                return background.Shade(-0.18f);
            return Panel is { } panel && panel.HoveredElement is { } hovered && Contains(hovered)
                ? background.Shade(0.12f)
                : background;
        }
    }

    internal override void ExecuteDefaultAction(InterfaceEvent evt)
    {
        switch (evt)
        {
            case PointerDownEvent down when down.Button == 0 && !IsPressed:
                _pressedPointer = down.PointerId;
                CapturePointer(down.PointerId);
                MarkPaintDirty();
                break;
            case PointerUpEvent up when up.PointerId == _pressedPointer:
                EndPress();
                if (WorldBound.Contains(up.Position.X, up.Position.Y))
                    RaiseClicked();
                break;
            case PointerCancelEvent cancel when cancel.PointerId == _pressedPointer:
                EndPress();
                break;
            case PointerCaptureOutEvent lost when lost.PointerId == _pressedPointer:
                // Another element took the pointer: the press ends without a click.
                _pressedPointer = null;
                MarkPaintDirty();
                break;
        }
    }

    /// <summary>Runs the click handlers as a press would.</summary>
    public void Click() => RaiseClicked();

    private void EndPress()
    {
        var pointer = _pressedPointer!.Value;
        _pressedPointer = null;
        if (HasPointerCapture(pointer))
            ReleasePointer(pointer);
        MarkPaintDirty();
    }

    private void RaiseClicked()
    {
        Panel?.Host?.OnButtonClicked(this);
        if (Clicked is not { } clicked)
            return;
        foreach (var handler in clicked.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception exception)
            {
                ReportError($"Click handler of {Describe()} failed", exception);
            }
        }
    }
}
