using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content.Character;

/// <summary>
/// The character's appearance: a low-poly figure on the rig's bones, its animator and its animation driver
/// holding an axe and a hammer. The same model serves the player and co-op avatars.
/// </summary>
public static class CharacterModel
{
    public const string ModelName = "Modèle";

    private static readonly Lazy<AnimatorController> SharedController = new(CharacterAnimatorSetup.Create);
    private static readonly Lazy<Template> SharedAxe = new(() => Tool("Hache", ToolModels.Axe()));
    private static readonly Lazy<Template> SharedHammer = new(() => Tool("Marteau", ToolModels.Hammer()));

    /// <summary>The animator controller every character plays.</summary>
    public static AnimatorController Controller => SharedController.Value;

    /// <summary>The harvest tool.</summary>
    public static Template Axe => SharedAxe.Value;

    /// <summary>The build tool.</summary>
    public static Template Hammer => SharedHammer.Value;

    /// <summary>
    /// Builds the model as a child of <paramref name="characterRoot"/> (its origin on the ground, facing +z),
    /// with its animator and driver (the root keeps its own shadow). Works on a scene object and on a template's
    /// prototype, whose copies then each get their own tools.
    /// </summary>
    public static SceneObject Attach(SceneObject characterRoot, CharacterLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(characterRoot);
        look ??= CharacterLook.Player;
        var material = new Material("Personnage", Color.White);
        var model = Child(characterRoot, ModelName);
        var bones = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var (name, parent, offset, _) in CharacterRig.Bones)
        {
            var bone = Child(parent is null ? model : bones[parent], name);
            bone.Transform.LocalPosition = offset;
            var renderer = bone.AddComponent<MeshRenderer>();
            renderer.Mesh = CharacterMeshes.For(name, look);
            renderer.Material = material;
            bones[name] = bone;
        }
        model.AddComponent<Animator>(animator =>
        {
            animator.Controller = Controller;
            animator.Skeleton = CharacterRig.Skeleton;
        });
        model.AddComponent<CharacterMotionEvents>();
        model.AddComponent<CharacterAnimationDriver>(driver =>
        {
            driver.harvestToolPrefab = Axe;
            driver.buildToolPrefab = Hammer;
        });
        return model;
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Scene is { } scene ? scene.CreateObject(name, parent) : parent.CreateChild(name);

    private static Template Tool(string name, Mesh mesh)
    {
        var template = new Template(name);
        var renderer = template.Root.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name, Color.White);
        return template;
    }
}
