namespace Wrenfold.Settings;

/// <summary>The "Affichage" section.</summary>
public sealed record DisplaySettings
{
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 480;
    public const int MaxWindowWidth = 7680;
    public const int MaxWindowHeight = 4320;
    public const int MinInterfaceScale = 50;
    public const int MaxInterfaceScale = 200;

    /// <summary>The frame caps offered; 0 draws as fast as the machine allows.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    public bool Fullscreen { get; init; }

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>Frames a second at most, one of <see cref="FrameCaps"/>; 0 for none.</summary>
    public int FrameCap { get; init; } = 60;

    public bool VSync { get; init; }

    /// <summary>Percent applied on top of the automatic scaling with the window's size; 100 is the automatic scale alone.</summary>
    public int InterfaceScale { get; init; } = 100;

    /// <summary>The main keys' panel at the bottom right.</summary>
    public bool ShowControls { get; init; } = true;

    public float InterfaceFactor => InterfaceScale / 100f;
}
