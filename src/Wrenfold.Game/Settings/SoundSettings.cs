namespace Wrenfold.Settings;

/// <summary>The "Son" section: bus volumes in percent (0–100) and muting while the window is in the background.</summary>
public sealed record SoundSettings
{
    public int Master { get; init; } = 100;

    public int Effects { get; init; } = 100;

    public int Ambience { get; init; } = 100;

    public int Interface { get; init; } = 100;

    public bool MuteOnFocusLoss { get; init; } = true;
}
