namespace Wrenfold.Engine.Physics;

/// <summary>Physics layers are numbered 0–31; a mask is a bit set over them.</summary>
public static class PhysicsLayers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    /// <summary>The mask that selects every layer.</summary>
    public const int All = -1;

    /// <summary>The mask that selects one layer.</summary>
    public static int Mask(int layer)
    {
        Validate(layer);
        return 1 << layer;
    }

    /// <summary>Whether <paramref name="mask"/> selects <paramref name="layer"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;

    internal static void Validate(int layer, string paramName = "layer")
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(paramName, layer, "A physics layer is a number from 0 to 31.");
    }
}
