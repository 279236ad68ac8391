using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>A soft dark disc on the ground under its object (characters, trees, lots, the cart).</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Radius of the disc, in metres.</summary>
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1; multiplied by the scene's shadow strength.</summary>
    public float Opacity = 1f;

    /// <summary>Height of the disc above the object's origin (which stands on the ground).</summary>
    public float Lift = 0.03f;

    protected override void OnEnable() => RenderWorld.Of(Scene!).ShadowList.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Scene!).ShadowList.Remove(this);
}
