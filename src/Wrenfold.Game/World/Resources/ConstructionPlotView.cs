using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

/// <summary>
/// The building plot: its placement rules, the catalog built from authored assets, the chest that pays,
/// conversions between plot space and the world, snapped build candidates and the built pieces' objects.
/// </summary>
public sealed partial class ConstructionPlotView : Component
{
    public const double GridSize = BuildCandidate.GridSize;

    /// <summary>The builder stands within this horizontal distance of the chest that pays, in metres.</summary>
    public const float StorageReach = 6;

    /// <summary>A paid piece stands within this horizontal distance of the chest, in metres.</summary>
    public const float StoragePayRadius = 7;

    private readonly List<ConstructionIdentity> _identities = [];

    public ConstructionSite? State { get; private set; }

    public LocalStorageView? Storage { get; private set; }

    public BuildPieceDefinition[] Catalog { get; private set; } = [];

    public Material? WallMaterial { get; private set; }

    public ConstructionCatalogAsset? AuthoredCatalog { get; private set; }

    /// <summary>The legacy wall, entry 0 of the catalog.</summary>
    public BuildPieceDefinition Wall => Catalog.Length > 0
        ? Catalog[0]
        : throw new InvalidOperationException("The plot has not been configured.");

    public void Configure(string ownerId, LocalStorageView storage, Material? material, ConstructionCatalogAsset? catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(storage);
        var planks = (storage.State ?? throw new InvalidOperationException("The chest must be configured before the plot.")).Resource;
        var definitions = catalog.CreateDefinitions(planks);
        State = new ConstructionSite(ownerId, 5, 5);
        Catalog = definitions;
        Storage = storage;
        WallMaterial = material;
        AuthoredCatalog = catalog;
    }

    /// <summary>The authored display name of a definition of this plot's catalog.</summary>
    public string? DisplayName(BuildPieceDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var index = CatalogIndex(definition.Id);
        if (index < 0)
            throw new ArgumentException("Unknown construction definition: " + definition.Id);
        return AuthoredCatalog!.Piece(index)?.DisplayName;
    }

    public Vector3 WorldPosition(BuildPose pose) =>
        Transform.TransformPoint(new Vector3((float)pose.X, (float)pose.Y, (float)pose.Z));

    /// <summary>The pose's quarter turns about the plot's own vertical axis, then the plot's world rotation.</summary>
    public Quaternion WorldRotation(BuildPose pose) => Transform.Rotation * QuarterTurns(pose.QuarterTurns);

    /// <summary>A snapped build pose for a plot-space pointer (only its x and z count).</summary>
    public BuildPose Candidate(
        BuildPieceDefinition definition, Vector3 local, int rotation, bool snap, bool anchors, string? ignoredId) =>
        BuildCandidate.Find(Site().Records, definition, local.X, local.Z, rotation, snap, anchors, ignoredId);

    /// <summary>The identity of the active piece object under the plot that carries <paramref name="id"/>, or none.</summary>
    public ConstructionIdentity? FindView(string? id)
    {
        if (id is null)
            return null;
        _identities.Clear();
        SceneObject.GetComponentsInChildren(_identities);
        foreach (var identity in _identities)
            if (string.Equals(identity.Id, id, StringComparison.Ordinal))
                return identity;
        return null;
    }

    /// <summary>Whether <paramref name="actor"/> may pay from the chest for a piece at <paramref name="pose"/>.</summary>
    public bool CanUseStorage(SceneObject? actor, BuildPose pose) => CheckStorage(actor, pose, out _) == StorageAccess.Usable;

    /// <summary>
    /// <see cref="CanUseStorage"/>, saying which of its conditions fails first; <paramref name="distance"/> is then
    /// the horizontal distance that is too long (builder or piece to chest), else 0.
    /// </summary>
    public StorageAccess CheckStorage(SceneObject? actor, BuildPose pose, out float distance)
    {
        distance = 0;
        var chest = Storage;
        if (actor is null || chest is null || !chest.IsAvailable)
            return StorageAccess.Missing;
        var chestPosition = chest.Transform.Position;
        var actorPosition = actor.Transform.Position;
        // Written as "not within" so that a non-finite pose or actor is too far rather than near enough.
        distance = WorldObjects.Horizontal(actorPosition - chestPosition).Length();
        if (!(distance <= StorageReach))
            return StorageAccess.BuilderTooFar;
        distance = WorldObjects.Horizontal(WorldPosition(pose) - chestPosition).Length();
        if (!(distance <= StoragePayRadius))
            return StorageAccess.PieceTooFar;
        distance = 0;
        if (!WorldPhysics.Of(Scene).Linecast(actorPosition + Vector3.UnitY, chest.InteractionPosition, WorldLayers.SolidMask, out var hit))
            return StorageAccess.Usable;
        return WorldObjects.IsSelfOrDescendant(hit.SceneObject, chest.SceneObject) ? StorageAccess.Usable : StorageAccess.Hidden;
    }

    /// <summary>Adopts a restored site; the caller rebuilds the pieces' objects.</summary>
    public void RestoreState(ConstructionSite restored)
    {
        ArgumentNullException.ThrowIfNull(restored);
        State = restored;
    }

    internal static Quaternion QuarterTurns(int turns) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * MathF.PI / 2);

    private int CatalogIndex(string id)
    {
        for (var i = 0; i < Catalog.Length; i++)
            if (string.Equals(Catalog[i].Id, id, StringComparison.Ordinal))
                return i;
        return -1;
    }

    private ConstructionSite Site() => State ?? throw new InvalidOperationException("The plot has not been configured.");
}
