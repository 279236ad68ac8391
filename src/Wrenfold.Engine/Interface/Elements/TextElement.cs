namespace Wrenfold.Engine.Interface;

/// <summary>An element that shows a text, measured and wrapped by the panel's text measurer.</summary>
public abstract class TextElement : VisualElement
{
    private string _text = "";

    protected TextElement(string? text)
    {
        _text = text ?? "";
    }

    /// <summary>The text, shown exactly as given; null reads back as empty.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal))
                return;
            _text = value;
            MarkLayoutDirty();
        }
    }

    internal TextBlock Block { get; } = new();

    /// <summary>Whether the element is at least one line tall even when empty (input boxes).</summary>
    internal virtual bool ReservesLine => false;

    /// <summary>The text as measured and drawn (a password field shows its mask instead).</summary>
    internal virtual string DisplayText => _text;

    internal override void AppendContent(DrawListBuilder builder) => builder.AddText(this, Block);
}
