namespace Wrenfold.Settings;

/// <summary>The "Accessibilité" section.</summary>
public sealed record AccessibilitySettings
{
    /// <summary>The build ghost shows stripes where the piece may not stand, not only red against green.</summary>
    public bool ColorBlindGhostPattern { get; init; } = true;

    /// <summary>Less camera shake and motion (no shake, gentler easing).</summary>
    public bool ReducedMotion { get; init; }
}
