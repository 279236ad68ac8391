using Wrenfold.Engine.Rendering;
using RectangleF = System.Drawing.RectangleF;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A field edited by typing: it takes keyboard focus when clicked, inserts typed text at the caret,
/// and understands backspace, delete, the arrows, home, end, enter (commit) and escape (commit and
/// leave). The caret moves by whole characters, never inside a surrogate pair.
/// </summary>
public abstract class TextInputField<T> : BaseField<T>
{
    private static readonly Color CaretColor = new(0.9f, 0.96f, 1f, 1f);

    private readonly InputBox _box;
    private string _text;
    private int _caret;
    private bool _editing;

    private protected TextInputField(string? label, T value, string text) : this(label, value, text, new InputBox())
    {
    }

    private TextInputField(string? label, T value, string text, InputBox box) : base(label, value, box)
    {
        _box = box;
        box.Owner = this;
        _text = text;
        _caret = text.Length;
        box.Text = text;
    }

    public override bool Focusable => true;

    /// <summary>The text being edited, which may differ from the value until it is committed.</summary>
    public string Text => _text;

    /// <summary>Caret position in UTF-16 code units.</summary>
    public int CaretIndex => _caret;

    /// <summary>The text drawn in the box.</summary>
    internal virtual string Display(string text) => text;

    /// <summary>Whether the edited text may become <paramref name="text"/> (an integer field refuses letters).</summary>
    private protected virtual bool Accepts(string text) => true;

    /// <summary>The edited text changed: update the value if the text makes one.</summary>
    private protected abstract void TextEdited(string text);

    private protected abstract string Format(T value);

    private protected override void ShowValue(T value)
    {
        // While the user types, the text leads and the value follows it.
        if (!_editing)
            SetText(Format(value), _caret);
    }

    internal override void FocusChanged(bool focused)
    {
        base.FocusChanged(focused);
        if (focused)
            _caret = _text.Length;
        else
            SetText(Format(Value), _text.Length);
    }

    internal override void ExecuteDefaultAction(InterfaceEvent evt)
    {
        if (evt is not KeyDownEvent key)
            return;
        if (key.Text is { Length: > 0 } typed)
        {
            Edit(_text.Insert(_caret, typed), _caret + typed.Length);
            return;
        }
        switch (key.Key)
        {
            case InterfaceKey.Backspace when _caret > 0:
                var before = Previous(_caret);
                Edit(_text.Remove(before, _caret - before), before);
                break;
            case InterfaceKey.Delete when _caret < _text.Length:
                Edit(_text.Remove(_caret, Next(_caret) - _caret), _caret);
                break;
            case InterfaceKey.Left when _caret > 0:
                MoveCaret(Previous(_caret));
                break;
            case InterfaceKey.Right when _caret < _text.Length:
                MoveCaret(Next(_caret));
                break;
            case InterfaceKey.Home:
                MoveCaret(0);
                break;
            case InterfaceKey.End:
                MoveCaret(_text.Length);
                break;
            case InterfaceKey.Enter:
                SetText(Format(Value), _text.Length);
                break;
            case InterfaceKey.Escape:
                Blur();
                break;
        }
    }

    private void Edit(string text, int caret)
    {
        if (!Accepts(text))
            return;
        SetText(text, caret);
        _editing = true;
        try
        {
            TextEdited(text);
        }
        finally
        {
            _editing = false;
        }
    }

    private void SetText(string text, int caret)
    {
        _caret = Math.Clamp(caret, 0, text.Length);
        if (string.Equals(_text, text, StringComparison.Ordinal))
        {
            MarkPaintDirty();
            return;
        }
        _text = text;
        _box.Text = text;
    }

    private void MoveCaret(int caret)
    {
        _caret = caret;
        MarkPaintDirty();
    }

    private int Previous(int index) =>
        index >= 2 && char.IsLowSurrogate(_text[index - 1]) && char.IsHighSurrogate(_text[index - 2]) ? index - 2 : index - 1;

    private int Next(int index) => TextBlock.NextCharacter(_text, index);

    /// <summary>The box showing the edited text, and the caret while the field has focus.</summary>
    private sealed class InputBox() : TextElement(null)
    {
        public TextInputField<T> Owner { get; set; } = null!;

        internal override string DisplayText => Owner.Display(Text);

        internal override bool ReservesLine => true;

        /// <summary>
        /// Draws the part of the text that fits the box, scrolled so that the caret stays in view, then the
        /// caret while the field has focus.
        /// </summary>
        internal override void AppendContent(DrawListBuilder builder)
        {
            if (Panel is not { } panel)
                return;
            var measurer = panel.TextMeasurer;
            var box = DrawListBuilder.ContentBox(this);
            var shown = DisplayText;
            var caret = Owner.Display(Owner._text[..Owner._caret]).Length;
            float Width(int from, int to) => measurer.Width(shown.AsSpan(from, to - from), ComputedFont, ComputedFontSize, panel.Scale);

            var start = 0;
            while (start < caret && Width(start, caret) > box.Width)
                start = TextBlock.NextCharacter(shown, start);
            var end = caret;
            while (end < shown.Length && Width(start, TextBlock.NextCharacter(shown, end)) <= box.Width)
                end = TextBlock.NextCharacter(shown, end);
            builder.AddLine(this, shown[start..end], box.X, box.Y, Width(start, end), Block.LineHeight);

            if (Owner.IsFocused)
            {
                var x = box.X + Width(start, caret);
                builder.AddBox(new RectangleF(x, box.Y, 1.5f, Block.LineHeight), CaretColor);
            }
        }
    }
}
