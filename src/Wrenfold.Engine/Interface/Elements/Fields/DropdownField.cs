using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A labelled choice among texts. A press on it opens the list of choices over the panel; a press on a
/// choice selects it and closes the list, a press anywhere else only closes it.
/// </summary>
public class DropdownField : BaseField<string?>
{
    private static readonly Color ListBackground = new(0.03f, 0.06f, 0.11f, 0.98f);
    private static readonly Color ItemHover = new(0.12f, 0.32f, 0.5f, 1f);

    private List<string> _choices;
    private VisualElement? _list;

    public DropdownField(string? label = null, IEnumerable<string>? choices = null, int index = -1)
        : base(label, null, new ValueLabel { Name = "dropdown-value" })
    {
        _choices = [.. choices ?? []];
        var arrow = new Label("▾") { Name = "dropdown-arrow", PickingMode = PickingMode.Ignore };
        arrow.Style.Position = Position.Absolute;
        arrow.Style.Right = 7;
        arrow.Style.Top = 4;
        Input.Add(arrow);
        Input.Style.PaddingRight = 22;
        if (index >= 0)
            Index = index;
    }

    /// <summary>The choices in order; replacing them keeps the value only if it is still among them, and closes an open list.</summary>
    public IReadOnlyList<string> Choices
    {
        get => _choices;
        set
        {
            _choices = [.. value ?? throw new ArgumentNullException(nameof(value))];
            // An open list shows the old choices, and picking one past the new end would fail.
            if (IsOpen)
                Panel!.ClosePopup();
            if (Index < 0)
                Value = null;
        }
    }

    /// <summary>The position of the value among the choices, −1 when none is chosen.</summary>
    public int Index
    {
        get => Value is { } value ? _choices.IndexOf(value) : -1;
        set
        {
            if (value < -1 || value >= _choices.Count)
                throw new ArgumentOutOfRangeException(nameof(value));
            Value = value < 0 ? null : _choices[value];
        }
    }

    /// <summary>Whether the list of choices is open.</summary>
    public bool IsOpen => Panel?.IsPopupOpen == true && _list?.Panel != null;

    private protected override void ShowValue(string? value) => ((Label)Input).Text = value ?? "";

    /// <summary>Where the list opens: under the input box.</summary>
    internal RectangleF PopupAnchor => new(Input.WorldX, Input.WorldY + Input.LayoutHeight, Input.LayoutWidth, 0f);

    internal override void ExecuteDefaultAction(InterfaceEvent evt)
    {
        if (evt is not PointerDownEvent { Button: 0 } || Panel is not { } panel)
            return;
        if (IsOpen)
        {
            panel.ClosePopup();
            return;
        }
        panel.OpenPopup(BuildList(), this);
    }

    private VisualElement BuildList()
    {
        var list = new VisualElement { Name = "dropdown-list" };
        list.Style.BackgroundColor = ListBackground;
        list.Style.SetBorderWidth(1);
        list.Style.SetBorderColor(new Color(0.35f, 0.55f, 0.7f));
        list.Style.SetBorderRadius(4);
        list.Style.SetPadding(3, 0);
        list.Style.FontSize = Input.ComputedFontSize;
        for (var i = 0; i < _choices.Count; i++)
            list.Add(new Choice(this, i, _choices[i]));
        _list = list;
        return list;
    }

    /// <summary>The chosen text in the box, one line tall even when nothing is chosen.</summary>
    private sealed class ValueLabel : Label
    {
        internal override bool ReservesLine => true;
    }

    /// <summary>One line of the open list.</summary>
    private sealed class Choice : Label
    {
        private readonly DropdownField _owner;
        private readonly int _index;

        public Choice(DropdownField owner, int index, string text) : base(text)
        {
            _owner = owner;
            _index = index;
            Style.SetPadding(4, 8);
            Style.WhiteSpace = WhiteSpace.NoWrap;
        }

        internal override Color CurrentBackground =>
            Panel?.HoveredElement == this || _owner.Index == _index ? ItemHover : Style.BackgroundColor;

        internal override void ExecuteDefaultAction(InterfaceEvent evt)
        {
            if (evt is not PointerDownEvent { Button: 0 })
                return;
            Panel?.ClosePopup();
            _owner.Index = _index;
        }
    }
}
