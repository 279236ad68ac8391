namespace Wrenfold.Settings;

/// <summary>The "Caméra" section.</summary>
public sealed record CameraSettings
{
    public const int MinSensitivity = 20;
    public const int MaxSensitivity = 300;
    public const int MinFieldOfView = 40;
    public const int MaxFieldOfView = 90;

    /// <summary>Mouse look speed in percent of the default.</summary>
    public int MouseSensitivity { get; init; } = 100;

    /// <summary>Moving the mouse or stick up tilts the camera down.</summary>
    public bool InvertY { get; init; }

    /// <summary>Gamepad right-stick look speed in percent of the default.</summary>
    public int StickSensitivity { get; init; } = 100;

    /// <summary>Vertical field of view in degrees.</summary>
    public int FieldOfView { get; init; } = 50;

    public float MouseFactor => MouseSensitivity / 100f;

    public float StickFactor => StickSensitivity / 100f;
}
