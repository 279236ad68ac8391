using System.Collections.ObjectModel;

namespace Wrenfold.Simulation;

/// <summary>
/// The building plot: the pieces placed on it, who may change them, and the rules a new or moved piece
/// must satisfy. Every accepted command is journalled under its command id, which makes commands
/// idempotent: a replay is recognised, a reused id for another command is refused.
/// </summary>
public sealed partial class ConstructionSite
{
    private readonly List<ConstructionRecord> _records = [];
    private readonly List<ConstructionCommand> _history = [];
    private readonly Dictionary<string, ConstructionCommand> _commands = new(StringComparer.Ordinal);

    public ConstructionSite(string ownerId, double halfWidth, double halfDepth)
    {
        if (string.IsNullOrWhiteSpace(ownerId))
            throw new ArgumentException("Plot owner required.", nameof(ownerId));
        if (!Positive(halfWidth) || !Positive(halfDepth))
            throw new ArgumentOutOfRangeException(nameof(halfWidth), "Plot half extents must be finite and positive.");

        OwnerId = ownerId;
        HalfWidth = halfWidth;
        HalfDepth = halfDepth;
        Records = new ReadOnlyCollection<ConstructionRecord>(_records);
    }

    /// <summary>The placed pieces in placement order.</summary>
    public IReadOnlyList<ConstructionRecord> Records { get; }

    /// <summary>Total mass of the pieces removed from the site, in grams.</summary>
    public long DemolishedMassGrams { get; private set; }

    /// <summary>The only actor allowed to change the plot.</summary>
    public string OwnerId { get; }

    public double HalfWidth { get; }

    public double HalfDepth { get; }

    /// <summary>Whether <paramref name="actorId"/> may place the piece at the pose now; changes nothing.</summary>
    public BuildResult Preview(
        string? actorId, BuildPieceDefinition? definition, BuildPose pose, LocalStorage? storage, bool geometryClear)
    {
        var result = ValidatePose(actorId, definition, pose, geometryClear, null, checkSupport: true);
        if (result != BuildResult.Success)
            return result;
        return storage is not null && storage.CanPay(actorId, definition!.Material, definition.Cost)
            ? BuildResult.Success
            : BuildResult.InsufficientMaterials;
    }

    /// <summary>
    /// Places the piece and pays its cost from <paramref name="storage"/>. A replay of the same command
    /// pays nothing and returns the standing piece (<see cref="BuildResult.Success"/>), or
    /// <see cref="BuildResult.AlreadyApplied"/> once that piece has been removed.
    /// </summary>
    public BuildResult TryPlace(
        string? commandId,
        string? actorId,
        BuildPieceDefinition? definition,
        BuildPose pose,
        LocalStorage? storage,
        bool geometryClear,
        out ConstructionRecord? record)
    {
        record = null;
        if (string.IsNullOrWhiteSpace(commandId))
            return BuildResult.CommandConflict;

        if (_commands.TryGetValue(commandId, out var previous))
        {
            if (!IsOwner(actorId) || definition is null)
                return BuildResult.CommandConflict;
            if (previous.action != ConstructionAction.Place
                || !string.Equals(previous.definitionId, definition.Id, StringComparison.Ordinal))
                return BuildResult.CommandConflict;
            if (!previous.Pose.SameAs(pose))
                return BuildResult.CommandConflict;
            record = Find(previous.targetId);
            return record is not null ? BuildResult.Success : BuildResult.AlreadyApplied;
        }

        var result = Preview(actorId, definition, pose, storage, geometryClear);
        if (result != BuildResult.Success)
            return result;

        var placed = new ConstructionRecord(commandId, definition!, pose);
        if (!storage!.TryPay(actorId, definition!.Material, definition.Cost))
            return BuildResult.InsufficientMaterials;

        _records.Add(placed);
        RecordCommand(commandId, ConstructionAction.Place, placed, pose);
        record = placed;
        return BuildResult.Success;
    }

    /// <summary>The first piece whose id equals <paramref name="id"/> (ordinal), or none.</summary>
    public ConstructionRecord? Find(string? id)
    {
        foreach (var record in _records)
        {
            if (string.Equals(record.Id, id, StringComparison.Ordinal))
                return record;
        }
        return null;
    }

    /// <summary>Whether the piece may move to the pose now; changes nothing.</summary>
    public BuildResult PreviewMove(string? actorId, string? id, BuildPose pose, bool geometryClear)
    {
        if (!IsOwner(actorId))
            return BuildResult.AccessDenied;
        var record = Find(id);
        if (record is null)
            return BuildResult.UnknownConstruction;

        // The piece is neither compared with nor supported by its own old place.
        var result = ValidatePose(actorId, record.Definition, pose, geometryClear, record, checkSupport: true);
        if (result != BuildResult.Success)
            return result;
        return StructureValid(record, record.Definition, pose) ? BuildResult.Success : BuildResult.SupportRequired;
    }

    /// <summary>Moves a piece; moving is free.</summary>
    public BuildResult TryMove(string? commandId, string? actorId, string? id, BuildPose pose, bool geometryClear)
    {
        var result = CheckEdit(commandId, actorId, ConstructionAction.Move, id, pose);
        if (result != BuildResult.Success)
            return result;
        result = PreviewMove(actorId, id, pose, geometryClear);
        if (result != BuildResult.Success)
            return result;

        var record = Find(id)!;
        record.Pose = pose;
        RecordCommand(commandId!, ConstructionAction.Move, record, pose);
        return BuildResult.Success;
    }

    /// <summary>
    /// Removes a piece that nothing else rests on. Nothing is refunded: the piece's mass is counted in
    /// <see cref="DemolishedMassGrams"/>.
    /// </summary>
    /// <exception cref="OverflowException">The demolished mass would leave 64 bits; nothing changes.</exception>
    public BuildResult TryRemove(string? commandId, string? actorId, string? id)
    {
        var result = CheckEdit(commandId, actorId, ConstructionAction.Remove, id, default);
        if (result != BuildResult.Success)
            return result;
        var record = Find(id);
        if (record is null)
            return BuildResult.UnknownConstruction;
        if (!StructureValid(record, null, default))
            return BuildResult.SupportRequired;

        var demolished = checked(DemolishedMassGrams + PieceMassGrams(record.Definition));
        RecordCommand(commandId!, ConstructionAction.Remove, record, default);
        _records.Remove(record);
        DemolishedMassGrams = demolished;
        return BuildResult.Success;
    }

    private BuildResult CheckEdit(string? commandId, string? actorId, ConstructionAction action, string? id, BuildPose pose)
    {
        if (!IsOwner(actorId))
            return BuildResult.AccessDenied;
        if (string.IsNullOrWhiteSpace(commandId))
            return BuildResult.CommandConflict;
        if (!_commands.TryGetValue(commandId, out var stored))
            return BuildResult.Success;
        return stored.action == action
            && string.Equals(stored.targetId, id, StringComparison.Ordinal)
            && stored.Pose.SameAs(pose)
            ? BuildResult.AlreadyApplied
            : BuildResult.CommandConflict;
    }

    private bool IsOwner(string? actorId) => string.Equals(actorId, OwnerId, StringComparison.Ordinal);

    private static long PieceMassGrams(BuildPieceDefinition definition) =>
        (long)definition.Cost * definition.Material.UnitMassGrams;

    private static bool Positive(double value) => BuildPieceDefinition.Finite(value) && value > 0;
}
