using System.Numerics;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// A named prototype object tree, inspectable like any object (components, settings, children) but outside
/// every scene, so it gets no callbacks. <see cref="Instantiate(Scene, Vector3, Quaternion)"/> copies it whole.
/// </summary>
public sealed class Template
{
    public Template(string name)
    {
        Name = name;
        Root = SceneObject.CreatePrototype(name);
    }

    public string Name { get; }

    /// <summary>The prototype's root object; add components and children to it to author the template.</summary>
    public SceneObject Root { get; }

    public SceneObject Instantiate(Scene scene, Vector3 position, Quaternion rotation) =>
        scene.Instantiate(this, position, rotation);

    /// <summary>Copies the template under <paramref name="parent"/>, at the given world placement.</summary>
    public SceneObject Instantiate(SceneObject parent, Vector3 position, Quaternion rotation) =>
        (parent.Scene ?? throw new InvalidOperationException($"'{parent.Name}' is not in a scene."))
            .Instantiate(this, parent, position, rotation);

    public override string ToString() => Name;
}
