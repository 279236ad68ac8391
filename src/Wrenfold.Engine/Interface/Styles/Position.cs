namespace Wrenfold.Engine.Interface;

public enum Position
{
    /// <summary>Laid out in its parent's flow; left/top offsets shift it from there.</summary>
    Relative,
    /// <summary>Out of the flow; offsets place it against the parent's padding box.</summary>
    Absolute,
}
