namespace Wrenfold.Engine.Interface;

/// <summary>A text that can wrap; it ignores pointer picking only if told so.</summary>
public class Label : TextElement
{
    public Label(string? text = null) : base(text)
    {
    }
}
