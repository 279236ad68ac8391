namespace Wrenfold.Settings;

/// <summary>The "Accessibilité" section.</summary>
public sealed record AccessibilitySettings
{
    /// <summary>The build ghost shows an outline where the piece may stand and a cross where not, not only green against red.</summary>
    public bool ColorBlindGhostPattern { get; init; } = true;

    /// <summary>Less camera motion: the view no longer moves back and up to frame the work.</summary>
    public bool ReducedMotion { get; init; }
}
