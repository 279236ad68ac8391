namespace Wrenfold.Engine.Rendering;

/// <summary>A scene's sky, fog and ambient light, read by the backend every frame.</summary>
public sealed class RenderSettings
{
    /// <summary>Colour at the top of the sky.</summary>
    public Color SkyColor { get; set; } = new(0.46f, 0.66f, 0.86f);

    /// <summary>Colour of the sky at the horizon; fog fades into it.</summary>
    public Color HorizonColor { get; set; } = new(0.86f, 0.89f, 0.88f);

    public Color AmbientColor { get; set; } = new(0.42f, 0.44f, 0.48f);

    public bool FogEnabled { get; set; } = true;

    public Color FogColor { get; set; } = new(0.82f, 0.86f, 0.87f);

    /// <summary>Distance from the camera where fog begins, in metres.</summary>
    public float FogStart { get; set; } = 25f;

    /// <summary>Distance where fog hides everything, in metres.</summary>
    public float FogEnd { get; set; } = 90f;

    /// <summary>Darkness of blob shadows, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 0.35f;
}
