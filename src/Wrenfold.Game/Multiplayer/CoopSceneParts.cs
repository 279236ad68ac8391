using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// What the co-op scene's collaborators share of the scene: where they create objects, the plot, the
/// authored templates, the clock, the log and the command line. Read-only; each collaborator keeps its own state.
/// </summary>
/// <param name="Owner">The session component: the parent of created objects and the context of log entries.</param>
internal sealed record CoopSceneParts(
    Component Owner,
    ConstructionPlotView Plot,
    ResourceDefinitionAsset Planks,
    WorldResourcePile PlankPile,
    Template? AvatarAppearance,
    Material? WoodMaterial,
    SceneObject? LocalAvatar)
{
    public Scene Scene => Owner.Scene!;

    public SceneObject Root => Owner.SceneObject;

    public EngineRuntime Runtime => Owner.Runtime;

    public Clock Time => Owner.Time;

    public IReadOnlyList<string> Arguments => Owner.Runtime.Application.Arguments;

    public string CatalogSignature => Simulation.ConstructionCatalog.Signature(Plot.Catalog);

    /// <summary>The catalog's table, the one piece this scene builds.</summary>
    /// <exception cref="InvalidOperationException">The catalog has no table.</exception>
    public Simulation.BuildPieceDefinition Table =>
        Array.Find(Plot.Catalog, d => d.Kind == Simulation.BuildPieceKind.Table)
        ?? throw new InvalidOperationException("The co-op catalog has no table piece.");

    public void Info(string message) => Owner.Log.Info(message, Owner);

    public void Warning(string message) => Owner.Log.Warning(message, Owner);

    public void Error(string message) => Owner.Log.Error(message, Owner);

    /// <summary>Whether an exception is the file system's or a damaged file's: what storage code catches.</summary>
    public static bool IsStorageError(Exception error) =>
        error is IOException or UnauthorizedAccessException or InvalidDataException;
}
