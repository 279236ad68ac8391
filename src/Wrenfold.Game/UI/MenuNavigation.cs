using Wrenfold.Engine.Input;
using Wrenfold.Engine.Interface;

namespace Wrenfold.UI;

/// <summary>
/// The keyboard and gamepad way through a menu's buttons: up and down (arrows, d-pad) move a highlight over the
/// buttons shown under a root, Enter, Space or A clicks the highlighted one. Nothing is highlighted until the
/// first move, so a mouse player never sees it.
/// </summary>
internal sealed class MenuNavigation(VisualElement root)
{
    private readonly List<Button> _buttons = [];
    private Button? _focused;

    public void Update(InputSystem input)
    {
        var keyboard = input.Keyboard;
        var pad = input.Gamepad;
        var step = keyboard.WasPressedThisFrame(Key.DownArrow) || pad.WasPressedThisFrame(GamepadButton.DpadDown) ? 1
            : keyboard.WasPressedThisFrame(Key.UpArrow) || pad.WasPressedThisFrame(GamepadButton.DpadUp) ? -1
            : 0;
        if (step != 0)
        {
            Collect();
            if (_buttons.Count == 0)
                return;
            var at = _focused is null ? (step > 0 ? -1 : 0) : _buttons.IndexOf(_focused);
            Focus(_buttons[(at + step + _buttons.Count) % _buttons.Count]);
        }
        else if (_focused is not null
                 && (keyboard.WasPressedThisFrame(Key.Enter) || keyboard.WasPressedThisFrame(Key.Space)
                     || pad.WasPressedThisFrame(GamepadButton.South)))
        {
            _focused.Click();
        }
    }

    /// <summary>Forgets the highlight (when the menu closes).</summary>
    public void Clear() => Focus(null);

    private void Focus(Button? button)
    {
        _focused?.Style.SetBorderWidth(0);
        _focused = button;
        if (button is null)
            return;
        button.Style.SetBorderWidth(2);
        button.Style.SetBorderColor(HudStyle.TitleColor);
    }

    private void Collect()
    {
        _buttons.Clear();
        Walk(root);

        void Walk(VisualElement element)
        {
            if (element.Style.Display == DisplayStyle.None)
                return;
            if (element is Button button)
                _buttons.Add(button);
            foreach (var child in element.Children)
                Walk(child);
        }
    }
}
