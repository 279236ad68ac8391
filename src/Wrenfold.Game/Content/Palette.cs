/*
 * Holds fixed base colours and turns an integer seed into small, repeatable differences. Vary asks
 * Signed for two numbers, one for brightness and one for warmth, and applies them to a base
 * colour. Signed is a pure hash with no stored state, so call order doesn't matter; TreeModels
 * also uses it directly to shape trees. Changing its arithmetic therefore alters tree shapes,
 * crown boxes and tints together.
 */
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content;

/// <summary>The settlement's warm colours, and a repeatable small variation so nothing looks copy-pasted.</summary>
public static class Palette
{
    public static readonly Color Grass = new(0.45f, 0.60f, 0.29f);
    public static readonly Color GrassDry = new(0.58f, 0.61f, 0.33f);
    public static readonly Color GrassDeep = new(0.35f, 0.51f, 0.27f);
    public static readonly Color Earth = new(0.60f, 0.52f, 0.38f);
    public static readonly Color Bark = new(0.42f, 0.29f, 0.19f);
    public static readonly Color BarkDark = new(0.33f, 0.22f, 0.15f);
    public static readonly Color LogEnd = new(0.86f, 0.70f, 0.47f);
    public static readonly Color LogRing = new(0.72f, 0.55f, 0.35f);
    public static readonly Color Plank = new(0.76f, 0.59f, 0.41f);
    public static readonly Color PlankDark = new(0.58f, 0.43f, 0.29f);
    /// <summary>
    /// TreeModels picks among the three leaf colours by seed % 3, but pines always take LeafDeep.
    /// </summary>
    public static readonly Color Leaf = new(0.34f, 0.56f, 0.27f);
    public static readonly Color LeafLight = new(0.43f, 0.60f, 0.27f);
    public static readonly Color LeafDeep = new(0.26f, 0.47f, 0.28f);
    public static readonly Color Iron = new(0.27f, 0.26f, 0.25f);
    public static readonly Color Steel = new(0.70f, 0.72f, 0.74f);
    public static readonly Color SteelEdge = new(0.52f, 0.54f, 0.57f);
    public static readonly Color Stone = new(0.50f, 0.49f, 0.46f);
    public static readonly Color Roof = new(0.55f, 0.35f, 0.28f);
    public static readonly Color Bush = new(0.27f, 0.47f, 0.25f);
    public static readonly Color FlowerYellow = new(0.95f, 0.82f, 0.35f);
    public static readonly Color FlowerWhite = new(0.95f, 0.93f, 0.86f);
    public static readonly Color FlowerPink = new(0.90f, 0.58f, 0.62f);
    public static readonly Color Skin = new(0.94f, 0.75f, 0.60f);
    public static readonly Color Blush = new(0.93f, 0.60f, 0.55f);
    public static readonly Color Hair = new(0.45f, 0.27f, 0.16f);
    public static readonly Color Tunic = new(0.80f, 0.42f, 0.27f);
    public static readonly Color TunicCompanion = new(0.33f, 0.55f, 0.62f);
    public static readonly Color Scarf = new(0.90f, 0.70f, 0.32f);
    public static readonly Color Trousers = new(0.32f, 0.35f, 0.43f);
    public static readonly Color Leather = new(0.37f, 0.25f, 0.17f);
    public static readonly Color Boot = new(0.29f, 0.20f, 0.15f);
    public static readonly Color Eye = new(0.17f, 0.13f, 0.11f);

    /// <summary>
    /// <paramref name="color"/> made a little lighter or darker and warmer or cooler, the same for the same
    /// <paramref name="seed"/> in every run.
    /// </summary>
    public static Color Vary(Color color, int seed, float amount = 0.08f)
    {
        // Channels 1 and 2 belong to this method and TreeModels uses 3 to 7; reusing a number for
        // the same seed would tie the two effects together.
        var light = 1 + (amount * Signed(seed, 1));
        // Warmth raises red and lowers blue equally. With amount 0.1 and both signals at 1, light
        // is 1.1 and warm 0.05, so Bark (0.42, 0.29, 0.19) becomes (0.512, 0.319, 0.159).
        var warm = amount * 0.5f * Signed(seed, 2);
        return new Color(
            Math.Clamp((color.R * light) + warm, 0, 1),
            Math.Clamp(color.G * light, 0, 1),
            Math.Clamp((color.B * light) - warm, 0, 1),
            color.A);
    }

    /// <summary>A repeatable value in −1..1 for a seed and a channel.</summary>
    public static float Signed(int seed, int channel)
    {
        // The products are meant to wrap: seed * 73856093 already exceeds an int at seed 30, and a
        // checked build would throw.
        unchecked
        {
            var h = (uint)(seed * 73856093) ^ (uint)(channel * 19349663);
            // Multiplication carries bits only upward, so the shifts fold high bits back into the
            // low 16 kept below.
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            // The low 16 bits give 0 to 65535; dividing gives 0 to 2, so both −1 and 1 can occur.
            return ((h & 0xffff) / 32767.5f) - 1;
        }
    }
}
