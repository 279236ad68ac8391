namespace Wrenfold.Simulation;

// The journal of accepted commands and the restores that rebuild a site from saved data.
public sealed partial class ConstructionSite
{
    /// <summary>Copies of the journal, oldest first.</summary>
    public ConstructionCommand[] CaptureHistory()
    {
        var copies = new ConstructionCommand[_history.Count];
        for (var i = 0; i < copies.Length; i++)
            copies[i] = Clone(_history[i]);
        return copies;
    }

    /// <summary>
    /// Rebuilds a site from its pieces and, when given, the journal that produced them; the journal is
    /// replayed on ids alone and must yield exactly the saved pieces, poses and demolished mass. Without
    /// a journal, one placement is journalled per piece. Definitions of removed pieces are looked up in
    /// <paramref name="catalog"/> when given, else among <paramref name="definitions"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The saved data is inconsistent; no site is returned.</exception>
    public static ConstructionSite Restore(
        string ownerId,
        double halfWidth,
        double halfDepth,
        IReadOnlyList<BuildPieceDefinition?>? definitions,
        IReadOnlyList<string?>? ids,
        IReadOnlyList<BuildPose>? poses,
        IReadOnlyList<ConstructionCommand?>? journal,
        long demolishedMass,
        IReadOnlyList<BuildPieceDefinition?>? catalog)
    {
        if (definitions is null || ids is null || poses is null
            || definitions.Count != ids.Count || ids.Count != poses.Count || demolishedMass < 0)
            throw Invalid("Invalid construction snapshot.");

        var site = new ConstructionSite(ownerId, halfWidth, halfDepth);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < ids.Count; i++)
        {
            var id = ids[i];
            var definition = definitions[i];
            // Each piece is tested against those restored before it, so any overlapping pair fails.
            if (string.IsNullOrWhiteSpace(id) || !seen.Add(id) || definition is null
                || site.ValidatePose(ownerId, definition, poses[i], true, null, checkSupport: false) != BuildResult.Success)
                throw Invalid("Saved construction is duplicated, overlapping or outside its plot.");
            site._records.Add(new ConstructionRecord(id, definition, poses[i]));
        }

        // Support is judged on the whole set, so the order of the saved pieces does not matter.
        if (!site.StructureValid(null, null, default))
            throw Invalid("Saved construction has no support.");
        site.DemolishedMassGrams = demolishedMass;

        if (journal is not null)
        {
            site.RestoreJournal(journal, catalog ?? definitions);
            return site;
        }
        if (demolishedMass != 0)
            throw Invalid("Demolition requires its command journal.");
        foreach (var record in site._records)
            site.RecordCommand(record.Id, ConstructionAction.Place, record, record.Pose);
        return site;
    }

    /// <summary>Rebuilds a site of pieces that all share one definition and have no journal.</summary>
    public static ConstructionSite Restore(
        string ownerId,
        double halfWidth,
        double halfDepth,
        BuildPieceDefinition? definition,
        IReadOnlyList<string?>? ids,
        IReadOnlyList<BuildPose>? poses)
    {
        if (ids is null)
            throw Invalid("Invalid construction snapshot.");
        var definitions = new BuildPieceDefinition?[ids.Count];
        Array.Fill(definitions, definition);
        return Restore(ownerId, halfWidth, halfDepth, definitions, ids, poses, null, 0, null);
    }

    private void RecordCommand(string commandId, ConstructionAction action, ConstructionRecord record, BuildPose pose)
    {
        var command = new ConstructionCommand
        {
            commandId = commandId,
            targetId = record.Id,
            definitionId = record.Definition.Id,
            action = action,
            x = pose.X,
            y = pose.Y,
            z = pose.Z,
            rotation = pose.QuarterTurns,
        };
        if (action == ConstructionAction.Move)
            ForgetMoves(record.Id);
        _commands.Add(commandId, command);
        _history.Add(command);
    }

    // Moves are free, so a long-played site would pile them up without end, past what a save accepts. Replay
    // only needs a piece's latest move, so a new move drops the earlier ones of that piece (their ids with
    // them). Placements and removals are bounded by the material the site was ever paid.
    private void ForgetMoves(string targetId)
    {
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            var entry = _history[i];
            if (entry.action != ConstructionAction.Move || !string.Equals(entry.targetId, targetId, StringComparison.Ordinal))
                continue;
            _history.RemoveAt(i);
            _commands.Remove(entry.commandId!);
        }
    }

    private static ConstructionCommand Clone(ConstructionCommand receipt) => new()
    {
        commandId = receipt.commandId,
        targetId = receipt.targetId,
        definitionId = receipt.definitionId,
        action = receipt.action,
        x = receipt.x,
        y = receipt.y,
        z = receipt.z,
        rotation = receipt.rotation,
    };

    private void RestoreJournal(IReadOnlyList<ConstructionCommand?> journal, IReadOnlyList<BuildPieceDefinition?> definitions)
    {
        // Latest placement or move of every piece still standing, by piece id.
        var live = new Dictionary<string, ConstructionCommand>(_records.Count, StringComparer.Ordinal);
        long mass = 0;
        _commands.EnsureCapacity(journal.Count);
        _history.Capacity = journal.Count;

        foreach (var entry in journal)
        {
            if (entry is null
                || string.IsNullOrWhiteSpace(entry.commandId)
                || string.IsNullOrWhiteSpace(entry.targetId)
                || string.IsNullOrWhiteSpace(entry.definitionId)
                || !BuildPieceDefinition.Finite(entry.x) || !BuildPieceDefinition.Finite(entry.z)
                || !BuildPieceDefinition.Finite(entry.y) || entry.y < 0 || entry.y > CeilingHeight
                || entry.rotation < 0 || entry.rotation > 3
                || _commands.ContainsKey(entry.commandId))
                throw Invalid("Invalid construction journal.");

            var command = Clone(entry);
            var targetId = command.targetId!;
            if (command.action != ConstructionAction.Place)
            {
                if (!live.TryGetValue(targetId, out var current)
                    || !string.Equals(current.definitionId, command.definitionId, StringComparison.Ordinal))
                    throw Invalid("Edit targets a missing or different construction.");
                switch (command.action)
                {
                    case ConstructionAction.Remove:
                        var definition = ConstructionCatalog.Find(definitions, command.definitionId)
                            ?? throw Invalid("Unknown demolished definition.");
                        mass = checked(mass + PieceMassGrams(definition));
                        live.Remove(targetId);
                        break;
                    case ConstructionAction.Move:
                        live[targetId] = command;
                        break;
                    default:
                        throw Invalid("Unknown construction operation.");
                }
            }
            else
            {
                // A piece id is never placed twice, not even after its removal. Any earlier command on
                // this target would need an earlier placement under the same id, which the duplicate
                // command id check above has already refused.
                if (!string.Equals(command.commandId, targetId, StringComparison.Ordinal) || live.ContainsKey(targetId))
                    throw Invalid("Duplicate placement history.");
                live[targetId] = command;
            }

            _commands.Add(command.commandId!, command);
            _history.Add(command);
        }

        if (live.Count != _records.Count || mass != DemolishedMassGrams)
            throw Invalid("Construction journal does not match saved state.");
        foreach (var record in _records)
        {
            if (!live.TryGetValue(record.Id, out var last)
                || !string.Equals(last.definitionId, record.Definition.Id, StringComparison.Ordinal)
                || !last.Pose.SameAs(record.Pose))
                throw Invalid("Construction pose differs from its journal.");
        }
    }

    private static ArgumentException Invalid(string message) => new(message);
}
