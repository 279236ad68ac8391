using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

/// <summary>
/// Ready-made objects. A primitive cube is the unit cube drawn with its own material and, once physics is part of
/// the engine, given its unit box collider through <see cref="AddPrimitiveCollider"/>.
/// </summary>
public static partial class Primitives
{
    /// <summary>Creates a unit cube object (a root of <paramref name="scene"/>, or a child of <paramref name="parent"/>).</summary>
    public static SceneObject CreateCube(Scene scene, string name = "Cube", SceneObject? parent = null, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cube = scene.CreateObject(name, parent);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.UnitCube;
        renderer.Material = new Material(name, color ?? new Color(0.8f, 0.8f, 0.8f));
        AddPrimitiveCollider(cube);
        return cube;
    }

    /// <summary>The physics layer implements this to give a primitive cube its unit box collider.</summary>
    static partial void AddPrimitiveCollider(SceneObject cube);
}
