namespace Wrenfold.Engine.Interface;

public enum LengthUnit
{
    /// <summary>Not set: sized by content, stretched by the container or, for offsets, not applied.</summary>
    Auto,
    /// <summary>Panel units (pixels of the panel's reference resolution).</summary>
    Units,
    /// <summary>Percent of the containing element's size along the same axis.</summary>
    Percent,
}
