using System.Globalization;

namespace Wrenfold.Engine.Interface;

/// <summary>
/// A field holding a 32-bit integer. It accepts digits and one leading minus; the value follows every
/// edit that reads as a number (beyond the range it stops at the nearest bound), and the text falls
/// back to the value when the field is committed or loses focus.
/// </summary>
public class IntegerField : TextInputField<int>
{
    public IntegerField(string? label = null, int value = 0) : base(label, value, Print(value))
    {
    }

    /// <summary>Whether a leading minus may be typed; without it the field takes digits only.</summary>
    public bool AllowsSign { get; init; } = true;

    private protected override bool Accepts(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiDigit(text[i]) && !(i == 0 && text[i] == '-' && AllowsSign))
                return false;
        }
        return true;
    }

    private protected override void TextEdited(string text)
    {
        var digits = text.StartsWith('-') ? text[1..] : text;
        if (digits.Length == 0)
            return;
        // Any run of digits reads: beyond the 32-bit range it stops at the nearest bound.
        var number = BigIntegerParse(text);
        Value = number > int.MaxValue ? int.MaxValue : number < int.MinValue ? int.MinValue : (int)number;
    }

    private protected override string Format(int value) => Print(value);

    private static string Print(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static System.Numerics.BigInteger BigIntegerParse(string text) =>
        System.Numerics.BigInteger.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
