using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Resources;

namespace Wrenfold.Content;

/// <summary>
/// Volumes that only keep the camera out: tree crowns and roofs, which nothing else needs to collide with.
/// They stand above the character's head, since the character controller meets every layer.
/// </summary>
public static class CameraObstacles
{
    /// <summary>A box in <paramref name="owner"/>'s frame, shown and hidden with it.</summary>
    public static BoxCollider Add(SceneObject owner, string name, Vector3 center, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var volume = owner.Scene is { } scene ? scene.CreateObject(name, owner) : owner.CreateChild(name);
        volume.Layer = WorldLayers.CameraOnly;
        var box = volume.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }
}
