using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A labelled value in a row: the label on the left, the input box filling the rest. Changing
/// <see cref="Value"/> sends a <see cref="ChangeEvent{T}"/> from the field, which bubbles.
/// </summary>
public abstract class BaseField<T> : VisualElement
{
    private static readonly Color BoxBackground = new(0.04f, 0.07f, 0.12f, 0.95f);
    private static readonly Color BoxBorder = new(0.3f, 0.42f, 0.55f, 1f);
    private static readonly Color FocusBorder = new(0.45f, 0.78f, 0.98f, 1f);

    private readonly Label _label;
    private T _value;

    private protected BaseField(string? label, T value, TextElement input)
    {
        _value = value;
        Style.FlexDirection = FlexDirection.Row;
        Style.MarginBottom = 5;

        _label = new Label(label) { Name = "field-label", PickingMode = PickingMode.Ignore };
        _label.Style.Width = 140;
        _label.Style.PaddingTop = 5; // level with the box text: its padding and border
        _label.Style.MarginRight = 6;
        _label.Style.WhiteSpace = WhiteSpace.NoWrap;
        _label.Style.Display = string.IsNullOrEmpty(label) ? DisplayStyle.None : DisplayStyle.Flex;
        Add(_label);

        Input = input;
        input.Name = "field-input";
        input.PickingMode = PickingMode.Ignore;
        // No width of its own: the box takes what the label leaves, however long its text.
        input.Style.Width = 0;
        input.Style.FlexGrow = 1;
        input.Style.WhiteSpace = WhiteSpace.NoWrap;
        input.Style.SetPadding(4, 7);
        input.Style.SetBorderWidth(1);
        input.Style.SetBorderColor(BoxBorder);
        input.Style.SetBorderRadius(4);
        input.Style.BackgroundColor = BoxBackground;
        Add(input);
    }

    /// <summary>The text left of the input box; null or empty hides it.</summary>
    public string? Label
    {
        get => _label.Text;
        set
        {
            _label.Text = value ?? "";
            _label.Style.Display = string.IsNullOrEmpty(value) ? DisplayStyle.None : DisplayStyle.Flex;
        }
    }

    /// <summary>The input box, for styling.</summary>
    public TextElement Input { get; }

    public T Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    public void SetValueWithoutNotify(T value) => SetValue(value, notify: false);

    /// <summary>Adds a handler for changes of the value; an exception it throws is logged and changes nothing else.</summary>
    public void RegisterValueChangedCallback(Action<ChangeEvent<T>> callback) => RegisterCallback(callback);

    public void UnregisterValueChangedCallback(Action<ChangeEvent<T>> callback) => UnregisterCallback(callback);

    /// <summary>Shows a new value in the input box.</summary>
    private protected abstract void ShowValue(T value);

    internal override void FocusChanged(bool focused)
    {
        Input.Style.SetBorderColor(focused ? FocusBorder : BoxBorder);
        MarkPaintDirty();
    }

    private void SetValue(T value, bool notify)
    {
        if (EqualityComparer<T>.Default.Equals(_value, value))
            return;
        var previous = _value;
        _value = value;
        ShowValue(value);
        if (notify)
            InterfacePanel.Dispatch(new ChangeEvent<T> { PreviousValue = previous, NewValue = value }, this);
    }
}
