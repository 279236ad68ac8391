/*
 * Decides whether a piece may be built, moved or demolished, and carries out the changes the site
 * accepts. Reach, hands, sight and free space are tested here; the site state then gives the final
 * verdict and takes the command. Only after its Success is the scene piece shown, moved or
 * discarded and physics synchronised. Update runs the two evaluations while building, to tint the
 * ghost, and the Try methods run them again before acting. They share Refusal, which is cleared
 * when an evaluation starts and set together with a Blocked result, so read it right after the
 * call it belongs to.
 */
using System.Numerics;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// What the player may build, move and demolish from where the character stands, and the site commands.
public sealed partial class PlayerBuilding
{
    /// <summary>
    /// Metres. Measured from the character's position to a new pose, but from eye height to the aim
    /// point when a standing piece is to be modified.
    /// </summary>
    private const float BuildReach = 5;
    /// <summary>
    /// Price of looking away from a piece, in squared metres: one exactly to the side pays 15, as
    /// much as being about 3.9 m away.
    /// </summary>
    private const float AimTargetWeight = 15;

    /// <summary>
    /// Scratch list for FindTarget, which runs while building; it is cleared before each fill and
    /// means nothing between calls.
    /// </summary>
    private readonly List<ConstructionIdentity> _pieces = [];
    private readonly List<WorldHit> _sightHits = [];

    /// <summary>May a new piece of the selected kind stand at <paramref name="candidate"/>? Changes nothing.</summary>
    public BuildResult Evaluate(BuildPose candidate)
    {
        // Cleared before any return, so that a reason from an earlier frame cannot be shown beside
        // a verdict such as InvalidPose.
        Refusal = default;
        if (!candidate.IsValid)
            return BuildResult.InvalidPose;
        var site = Plot();
        var character = Character;
        if (HandsBusy)
            return Refuse(new BuildRefusal(BuildRefusalKind.HandsBusy));
        var position = site.WorldPosition(candidate);
        // The checks run in a fixed order and the first failure returns, so its reason is the one
        // the player reads.
        if (!WithinReach(position, character.Transform.Position))
            return Refuse(BuildRefusal.Distance(BuildRefusalKind.PieceOutOfReach, Vector3.Distance(position, character.Transform.Position)));
        // An access value not listed here lets the evaluation go on. The distance is used just for
        // the two "too far" reasons.
        switch (site.CheckStorage(character, candidate, out var distance))
        {
            case StorageAccess.Missing:
                return Refuse(new BuildRefusal(BuildRefusalKind.ChestMissing));
            case StorageAccess.BuilderTooFar:
                return Refuse(BuildRefusal.Distance(BuildRefusalKind.ChestTooFar, distance));
            case StorageAccess.PieceTooFar:
                return Refuse(BuildRefusal.Distance(BuildRefusalKind.PieceFarFromChest, distance));
            case StorageAccess.Hidden:
                return Refuse(new BuildRefusal(BuildRefusalKind.ChestHidden));
        }
        var definition = SelectedDefinition;
        // A move passes the piece's own object as the fourth argument; a new piece has none yet.
        var clear = site.GeometryClear(definition, candidate, character, null, out var blocker);
        // The geometry result is handed on instead of being returned here, so the site state
        // chooses which verdict wins.
        var result = site.State!.Preview(PlayerResourceInteraction.LocalActorId, definition, candidate, site.Storage?.State, clear);
        return result == BuildResult.Blocked ? Refuse(BuildRefusal.Blocked(blocker, site)) : result;
    }

    /// <summary>Builds the selected piece at <paramref name="candidate"/>, paid from the chest.</summary>
    public BuildResult TryBuild(BuildPose candidate)
    {
        // Confirming evaluates afresh instead of relying on the verdict that tinted the ghost.
        var result = Evaluate(candidate);
        if (result != BuildResult.Success)
            return result;
        var site = Plot();
        var definition = SelectedDefinition;
        // The scene piece exists before the site has agreed, so each refusal below must discard it
        // or a stray piece would remain.
        var piece = site.CreatePiece(definition, candidate);
        var clear = site.GeometryClear(definition, candidate, Character, null);
        result = site.State!.TryPlace(NewCommandId(), PlayerResourceInteraction.LocalActorId, definition, candidate,
            site.Storage?.State, clear, out var record);
        // Success without a record counts as Blocked, because the piece would have no id to tie it
        // to the site.
        if (result != BuildResult.Success || record is null)
        {
            WorldObjects.Discard(piece);
            return result == BuildResult.Success ? BuildResult.Blocked : result;
        }
        piece.Name = "Construction " + record.Id;
        // CanModify finds the record through this id, and FindTarget skips pieces without one, so
        // an unconfigured piece could be neither moved nor demolished.
        piece.GetComponent<ConstructionIdentity>()!.Configure(record.Id);
        piece.SetActive(true);
        WorldPhysics.Of(Scene).SyncTransforms();
        interaction?.ShowBuildGesture();
        return BuildResult.Success;
    }

    /// <summary>May the piece <paramref name="id"/> move to <paramref name="candidate"/>? Changes nothing.</summary>
    public BuildResult EvaluateMove(string? id, BuildPose candidate)
    {
        Refusal = default;
        if (!candidate.IsValid)
            return BuildResult.InvalidPose;
        var site = Plot();
        var view = site.FindView(id);
        var record = site.State!.Find(id);
        // CanModify returns a bare bool, so HandsBusy is read again to name that reason; the other
        // failures are told as out of sight. Past this line the view is not null, which the later
        // view! relies on.
        if (!CanModify(view) || record is null)
            return Refuse(new BuildRefusal(HandsBusy ? BuildRefusalKind.HandsBusy : BuildRefusalKind.PieceOutOfSight));
        var character = Character;
        var position = site.WorldPosition(candidate);
        if (!WithinReach(position, character.Transform.Position))
            return Refuse(BuildRefusal.Distance(BuildRefusalKind.PieceOutOfReach, Vector3.Distance(position, character.Transform.Position)));
        var clear = site.GeometryClear(record.Definition, candidate, character, view!.SceneObject, out var blocker);
        // No chest is passed, unlike in Evaluate: moving costs nothing.
        var result = site.State.PreviewMove(PlayerResourceInteraction.LocalActorId, id, candidate, clear);
        return result == BuildResult.Blocked ? Refuse(BuildRefusal.Blocked(blocker, site)) : result;
    }

    /// <summary>Moves the piece <paramref name="id"/> to <paramref name="candidate"/>; moving is free.</summary>
    public BuildResult TryMove(string? id, BuildPose candidate)
    {
        var result = EvaluateMove(id, candidate);
        if (result != BuildResult.Success)
            return result;
        var site = Plot();
        // Neither lookup can be null here, since EvaluateMove has just returned Success for the
        // same id.
        var view = site.FindView(id)!;
        var clear = site.GeometryClear(site.State!.Find(id)!.Definition, candidate, Character, view.SceneObject);
        // The site state moves first. If it refuses, the scene piece has not been touched and both
        // still agree.
        result = site.State.TryMove(NewCommandId(), PlayerResourceInteraction.LocalActorId, id, candidate, clear);
        if (result != BuildResult.Success)
            return result;
        view.Transform.SetPositionAndRotation(site.WorldPosition(candidate), site.WorldRotation(candidate));
        WorldPhysics.Of(Scene).SyncTransforms();
        return BuildResult.Success;
    }

    /// <summary>Demolishes the piece <paramref name="id"/>; its planks are not returned.</summary>
    public BuildResult TryRemove(string? id)
    {
        var site = Plot();
        var view = site.FindView(id);
        // Returns without a message; only a refusal by the site state itself is reported below.
        if (!CanModify(view))
            return BuildResult.Blocked;
        var result = site.State!.TryRemove(NewCommandId(), PlayerResourceInteraction.LocalActorId, id);
        if (result != BuildResult.Success)
        {
            Report(Explain(result));
            return result;
        }
        Report("Pièce démolie sans remboursement");
        WorldObjects.Discard(view!.SceneObject);
        WorldPhysics.Of(Scene).SyncTransforms();
        return BuildResult.Success;
    }

    /// <summary>The verdict text for a build result.</summary>
    public static string Explain(BuildResult result) => result switch
    {
        BuildResult.Success => "Placement valide",
        BuildResult.AccessDenied => "Parcelle privée",
        BuildResult.OutsidePlot => "Hors parcelle",
        BuildResult.Overlap => "Emplacement occupé",
        BuildResult.InsufficientMaterials => "Planches insuffisantes dans le coffre local",
        BuildResult.SupportRequired => "Support absent ou pièce porteuse requise",
        _ => "Obstacle, portée ou coffre inaccessible",
    };

    /// <summary>May the player move or demolish this piece from where the character stands?</summary>
    private bool CanModify(ConstructionIdentity? view)
    {
        var site = Plot();
        // Only the plot's owner may modify pieces, by exact, case-sensitive comparison of the ids.
        if (view is null || HandsBusy || !string.Equals(site.State!.OwnerId, PlayerResourceInteraction.LocalActorId, StringComparison.Ordinal))
            return false;
        var record = site.State.Find(view.Id);
        if (record is null)
            return false;
        var character = Character.Transform;
        var eye = character.Position + Vector3.UnitY;
        // Aims at half the piece's height, at most 1 m up: a height of 2.4 gives 1, a height of
        // 0.2 gives 0.1. A low piece is thus not aimed at above its top.
        var aim = view.Transform.Position + new Vector3(0, MathF.Min((float)record.Definition.Height / 2, 1), 0);
        // Written as a negated "within reach", so that a NaN distance is refused too.
        if (!(Vector3.Distance(aim, eye) <= BuildReach))
            return false;
        var flat = WorldObjects.Horizontal(aim - character.Position);
        // Pieces in the half behind the character are refused. Within 0.1 m the horizontal
        // direction says too little, so the test is skipped, as for a piece underfoot.
        if (flat.Length() > 0.1f && Vector3.Dot(flat, character.Forward) < 0)
            return false;
        // The character's own colliders never hide a piece from it.
        WorldPhysics.Of(Scene).LinecastAll(eye, aim, WorldLayers.SolidMask, _sightHits);
        foreach (var hit in _sightHits)
        {
            // The first hit outside the character decides alone: the piece itself means visible,
            // anything else means hidden. The order of the hits therefore matters.
            if (WorldObjects.IsSelfOrDescendant(hit.SceneObject, Character))
                continue;
            return WorldObjects.IsSelfOrDescendant(hit.SceneObject, view.SceneObject);
        }
        // Nothing but the character lies on the line, so the aim point is in plain sight.
        return true;
    }

    /// <summary>The piece that move and demolish act on: ahead rather than merely near.</summary>
    private ConstructionIdentity? FindTarget()
    {
        var site = Plot();
        var character = Character.Transform;
        var forward = WorldObjects.Horizontal(character.Forward);
        // Looking straight up or down leaves no horizontal direction, and normalising a zero
        // vector would give NaN scores; a fixed axis stands in.
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        _pieces.Clear();
        site.SceneObject.GetComponentsInChildren(_pieces);
        ConstructionIdentity? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var piece in _pieces)
        {
            if (piece.Id is null || !CanModify(piece))
                continue;
            var offset = WorldObjects.Horizontal(piece.Transform.Position - character.Position);
            var length = offset.Length();
            // A piece at the character's own spot counts as dead ahead, which also avoids dividing
            // by zero.
            var cosine = length > 1e-6f ? Vector3.Dot(offset / length, forward) : 1;
            // Lowest score wins. A piece 3 m straight ahead scores 9, one 2 m away at 60 degrees
            // scores 4 + 15 × 0.5 = 11.5, so the farther one is taken. On a tie the first found
            // stays.
            var score = (length * length) + (AimTargetWeight * (1 - cosine));
            if (score < bestScore)
            {
                best = piece;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Why the last evaluation refused as blocked; none after any other verdict.</summary>
    public BuildRefusal Refusal { get; private set; }

    /// <summary>
    /// Pairs the reason with Blocked in one step, since Describe adds the reason to that result
    /// only.
    /// </summary>
    private BuildResult Refuse(BuildRefusal refusal)
    {
        Refusal = refusal;
        return BuildResult.Blocked;
    }

    /// <summary>
    /// Without an interaction the hands count as free.
    /// </summary>
    private bool HandsBusy => interaction is { } hands && (hands.IsCarrying || hands.IsTowing);

    private static bool WithinReach(Vector3 point, Vector3 character) => Vector3.Distance(point, character) <= BuildReach;

    /// <summary>
    /// Called once per command, so that two presses never share an id; "N" gives 32 hexadecimal
    /// digits without hyphens.
    /// </summary>
    private static string NewCommandId() => Guid.NewGuid().ToString("N");
}
