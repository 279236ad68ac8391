using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>
/// Volumes that only keep the camera out: tree crowns and roofs, which nothing else needs to collide with.
/// They stand above the character's head, since the character controller meets every layer.
/// </summary>
public static class CameraObstacles
{
    public const int Layer = 3;

    /// <summary>What blocks the exploration camera: ordinary obstacles (layer 0) and these volumes.</summary>
    public const int Mask = 1 | (1 << Layer);

    /// <summary>A box in <paramref name="owner"/>'s frame, shown and hidden with it.</summary>
    public static BoxCollider Add(SceneObject owner, string name, Vector3 center, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var volume = owner.Scene is { } scene ? scene.CreateObject(name, owner) : owner.CreateChild(name);
        volume.Layer = Layer;
        var box = volume.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }
}
