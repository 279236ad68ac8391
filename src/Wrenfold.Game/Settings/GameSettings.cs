namespace Wrenfold.Settings;

/// <summary>
/// Every player setting, one immutable record per section of the options screen. Change one with
/// <c>with</c> and hand it to <see cref="SettingsStore.Update"/>.
/// </summary>
public sealed record GameSettings
{
    public static readonly GameSettings Default = new();

    public SoundSettings Sound { get; init; } = new();

    public ControlSettings Controls { get; init; } = ControlSettings.Default;

    public CameraSettings Camera { get; init; } = new();

    public DisplaySettings Display { get; init; } = new();

    public AccessibilitySettings Accessibility { get; init; } = new();
}
