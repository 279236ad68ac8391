/*
 * Takes each edit as the value without parsing it, and masks only what the box draws, so the text
 * and the value keep the real characters.
 */
namespace Wrenfold.Engine.Interface;

/// <summary>A one-line text field whose value follows every edit; a password field shows a mask instead of the text.</summary>
public class TextField : TextInputField<string>
{
    private bool _isPasswordField;
    private char _maskCharacter = '•';

    public TextField(string? label = null, string? value = null) : base(label, value ?? "", value ?? "")
    {
    }

    public bool IsPasswordField
    {
        get => _isPasswordField;
        set
        {
            _isPasswordField = value;
            Input.MarkLayoutDirty();
        }
    }

    public char MaskCharacter
    {
        get => _maskCharacter;
        set
        {
            _maskCharacter = value;
            Input.MarkLayoutDirty();
        }
    }

    internal override string Display(string text)
    {
        if (!_isPasswordField)
            return text;
        // Low surrogates are skipped, so a letter and an emoji, 3 code units, give 2 masks. The
        // input box also passes the text before the caret through here to place the caret, so a
        // prefix must yield a matching count.
        var count = 0;
        foreach (var c in text)
        {
            if (!char.IsLowSurrogate(c))
                count++;
        }
        return new string(_maskCharacter, count);
    }

    private protected override void TextEdited(string text) => Value = text;

    private protected override string Format(string value) => value ?? "";
}
