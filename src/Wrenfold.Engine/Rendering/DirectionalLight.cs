using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>A sun: parallel light travelling along its object's forward axis. Ambient light is in <see cref="RenderSettings"/>.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.95f, 0.86f);

    public float Intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => RenderWorld.Of(Scene!).LightList.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Scene!).LightList.Remove(this);
}
