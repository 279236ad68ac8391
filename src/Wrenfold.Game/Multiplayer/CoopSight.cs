using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The server's physical verdict on a command, from the actor's body: the lot or chest in sight, the piece's
/// volume free, ground for a dropped lot. Nothing the client says about positions counts.
/// </summary>
internal sealed class CoopSight
{
    internal const string ChestView = "chest";

    internal static readonly Vector3 ChestPosition = new((float)CoopWorkshop.ChestX, 0.4f, (float)CoopWorkshop.ChestZ);

    private static readonly Vector3 ChestTarget = ChestPosition + new Vector3(0, 0.52f, 0);

    private readonly CoopSceneParts _parts;
    private readonly CoopBodies _bodies;
    private readonly CoopWorldView _world;

    public CoopSight(CoopSceneParts parts, CoopBodies bodies, CoopWorldView world)
    {
        _parts = parts;
        _bodies = bodies;
        _world = world;
    }

    /// <summary>Whether the actor's body has what <paramref name="command"/> needs in sight and in room.</summary>
    public bool GeometryClear(CoopWorkshop workshop, ulong actor, CoopCommand? command)
    {
        if (command is null || _bodies.Body(actor) is not { } body)
            return false;
        var p = body.Transform.Position;
        var plot = _parts.Plot;
        switch (command.action)
        {
            case CoopAction.Take:
                // An empty lot is not drawn, so it cannot be seen.
                foreach (var pile in workshop.Piles)
                    if (!pile.Contents.IsEmpty && string.Equals(pile.Id, command.target, StringComparison.Ordinal))
                        return Visible(body.SceneObject, CoopWorldView.Position(pile.X, pile.Y + 0.3, pile.Z), CoopWorldView.PileKey(pile.Id));
                return false;
            case CoopAction.Deposit:
                return Visible(body.SceneObject, ChestTarget, ChestView);
            case CoopAction.Place:
                var definition = Array.Find(plot.Catalog, d => string.Equals(d.Id, command.target, StringComparison.Ordinal));
                var pose = new BuildPose(command.x, command.z, command.rotation, 0);
                return definition is not null && pose.IsValid && Visible(body.SceneObject, ChestTarget, ChestView)
                       && plot.GeometryClear(definition, pose, body.SceneObject, null);
            case CoopAction.Drop:
                var template = _parts.PlankPile;
                var spot = p + Vector3.UnitZ;
                return ResourceDropPlacement.TryFind(_parts.Scene, spot, spot, template.PlacementRadius, template.PlacementHeight, 1, out _);
            case CoopAction.GrantBuild:
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Whether nothing on the default layer stands between the actor's raised eye and <paramref name="target"/>
    /// but the thing looked at: the chest for <see cref="ChestView"/>, else the view registered under <paramref name="view"/>.
    /// </summary>
    private bool Visible(SceneObject actor, Vector3 target, string view)
    {
        var eye = actor.Transform.Position + new Vector3(0, 1.1f, 0);
        if (!ScenePhysics.Of(_parts.Scene).Linecast(eye, target, 1, out var hit))
            return true;
        var hitObject = hit.SceneObject;
        if (view == ChestView)
            return hitObject.GetComponentInParent<LocalStorageView>(includeInactive: true) is not null;
        return _world.View(view) is { } shown && hitObject.Transform.IsChildOf(shown.Transform);
    }
}
