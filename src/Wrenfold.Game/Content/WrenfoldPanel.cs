using Wrenfold.Engine.Interface;

namespace Wrenfold.Content;

/// <summary>
/// The screens' panel settings: 1280 units across the window, so layouts scale as one with its width; a
/// window narrower than 1190 pixels keeps <see cref="MinimumScale"/> pixels a unit (a narrower panel) so
/// that its smallest text stays readable.
/// </summary>
public static class WrenfoldPanel
{
    public const string Name = "WrenfoldPanel";

    /// <summary>The screens' smallest text, in units.</summary>
    public const float SmallestTextSize = 13f;

    /// <summary>The fewest pixels the smallest text may take on screen.</summary>
    public const float SmallestTextPixels = 12f;

    /// <summary>Pixels a unit at least, so the smallest text never falls below <see cref="SmallestTextPixels"/>.</summary>
    public const float MinimumScale = 0.93f;

    public static PanelSettings Create() => new()
    {
        Name = Name,
        ScaleMode = PanelScaleMode.ScaleWithScreenWidth,
        ReferenceWidth = PanelSettings.DefaultReferenceWidth,
        MinimumScale = MinimumScale,
    };
}
