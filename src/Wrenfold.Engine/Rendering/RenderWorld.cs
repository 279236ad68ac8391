namespace Wrenfold.Engine.Rendering;

/// <summary>
/// What a scene has to draw: the renderers, cameras, lights and blob shadows that are active and enabled,
/// kept as they enable and disable. A scene service, read by the backend every frame.
/// </summary>
public sealed class RenderWorld
{
    internal readonly List<MeshRenderer> RendererList = [];
    internal readonly List<Camera> CameraList = [];
    internal readonly List<DirectionalLight> LightList = [];
    internal readonly List<BlobShadow> ShadowList = [];

    public IReadOnlyList<MeshRenderer> Renderers => RendererList;

    public IReadOnlyList<Camera> Cameras => CameraList;

    public IReadOnlyList<DirectionalLight> Lights => LightList;

    public IReadOnlyList<BlobShadow> Shadows => ShadowList;

    /// <summary>The first enabled camera marked main, else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in CameraList)
                if (camera.IsMain)
                    return camera;
            return CameraList.Count > 0 ? CameraList[0] : null;
        }
    }

    /// <summary>The first enabled directional light (the sun), or null.</summary>
    public DirectionalLight? Sun => LightList.Count > 0 ? LightList[0] : null;

    /// <summary>The render world of <paramref name="scene"/>, created on first use.</summary>
    public static RenderWorld Of(Scenes.Scene scene) => scene.Services.GetOrAdd(static () => new RenderWorld());
}
