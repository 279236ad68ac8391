using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's world placement while active and enabled.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The geometry drawn; nothing is drawn while null.</summary>
    public Mesh? Mesh;

    /// <summary>The surface; white when null.</summary>
    public Material? Material;

    /// <summary>Whether the mesh casts a sun shadow (large ground meshes need not).</summary>
    public bool CastShadows = true;

    protected override void OnEnable() => RenderWorld.Of(Scene!).RendererList.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Scene!).RendererList.Remove(this);
}
