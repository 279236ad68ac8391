using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>Small scene helpers shared by the world objects.</summary>
internal static class WorldObjects
{
    /// <summary>A copy of a pile template, upright at <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static WorldResourcePile Instantiate(WorldResourcePile template, SceneObject? parent, Scene scene, Vector3 position)
    {
        var copy = scene.Instantiate(template.SceneObject, parent, position, Quaternion.Identity);
        return copy.GetComponent<WorldResourcePile>()
               ?? throw new InvalidOperationException($"Template '{template.SceneObject.Name}' lost its pile component.");
    }

    /// <summary>
    /// Takes a refused copy out of the world at once (deactivation is immediate, destruction waits for the end
    /// of the frame), so that no query of the same frame still finds its colliders.
    /// </summary>
    public static void Discard(SceneObject copy)
    {
        copy.SetActive(false);
        copy.Destroy();
    }

    /// <summary>True when <paramref name="candidate"/> is <paramref name="root"/> or one of its descendants.</summary>
    public static bool IsSelfOrDescendant(SceneObject? candidate, SceneObject? root) =>
        candidate is not null && root is not null && candidate.Transform.IsChildOf(root.Transform);

    /// <summary>The primitive unit cube with its own box collider, drawn with <paramref name="material"/>.</summary>
    public static SceneObject CreateCube(SceneObject parent, string name, Material? material)
    {
        var cube = Primitives.CreateCube(parent.Scene!, name, parent);
        if (material is not null)
            cube.GetComponent<MeshRenderer>()!.Material = material;
        return cube;
    }

    public static Vector3 Horizontal(Vector3 v) => new(v.X, 0, v.Z);
}
