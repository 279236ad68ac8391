using Wrenfold.Engine.Scenes;
using Wrenfold.World.Processing;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// What a save reads from the scene — its trees, lots and sawmills — gathered in one depth-first pass, inactive
/// objects included, root by root in order: a capture walks the scene once instead of once per kind.
/// </summary>
internal sealed class SceneContents
{
    public List<ResourceNodeView> Trees { get; } = [];

    public List<WorldResourcePile> Lots { get; } = [];

    public List<ProcessingStationView> Stations { get; } = [];

    public static SceneContents Of(Scene scene)
    {
        var contents = new SceneContents();
        foreach (var root in scene.RootObjects)
            contents.Gather(root);
        return contents;
    }

    /// <summary>The scene's one sawmill.</summary>
    /// <exception cref="InvalidOperationException">The scene holds none or more than one.</exception>
    public ProcessingStationView Station() => Stations.Count == 1
        ? Stations[0]
        : throw new InvalidOperationException($"The settlement needs exactly one sawmill; the scene holds {Stations.Count}.");

    private void Gather(SceneObject sceneObject)
    {
        foreach (var component in sceneObject.Components)
        {
            if (component.IsDestroyed)
                continue;
            switch (component)
            {
                case ResourceNodeView tree:
                    Trees.Add(tree);
                    break;
                case WorldResourcePile lot:
                    Lots.Add(lot);
                    break;
                case ProcessingStationView station:
                    Stations.Add(station);
                    break;
            }
        }
        foreach (var child in sceneObject.Transform.Children)
            Gather(child.SceneObject);
    }
}
