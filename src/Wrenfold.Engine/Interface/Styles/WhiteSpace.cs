namespace Wrenfold.Engine.Interface;

public enum WhiteSpace
{
    /// <summary>Text wraps at spaces (and inside words too long for a line).</summary>
    Normal,
    /// <summary>Text breaks only at explicit line breaks.</summary>
    NoWrap,
}
