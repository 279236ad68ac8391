using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's world placement while active and enabled.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    protected internal override void OnEnable() => RenderWorld.Of(Scene!).RendererList.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Scene!).RendererList.Remove(this);
}
