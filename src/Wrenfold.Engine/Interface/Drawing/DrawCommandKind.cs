namespace Wrenfold.Engine.Interface;

public enum DrawCommandKind
{
    /// <summary>A filled box with optional rounded corners and a border.</summary>
    Box,
    /// <summary>One line of text, in the line box it was laid out in.</summary>
    Text,
}
