using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

// The server's own physical tests of a command: what the body sees and where there is room, never what the client says.
public sealed partial class CoopPrototype
{
    internal const string ChestView = "chest";

    private static readonly Vector3 ChestTarget = ChestPosition + new Vector3(0, 0.52f, 0);

    /// <summary>
    /// The server's physical verdict on a command, from the actor's body: the lot or chest in sight, the
    /// piece's volume free, ground for a dropped lot. Nothing the client says about positions counts.
    /// </summary>
    internal bool GeometryClear(ulong actor, CoopCommand? command)
    {
        if (command is null || !_bodies.TryGetValue(actor, out var body))
            return false;
        var p = body.Transform.Position;
        switch (command.action)
        {
            case CoopAction.Take:
                // An empty lot is not drawn, so it cannot be seen.
                foreach (var pile in _authority!.Piles)
                    if (!pile.Contents.IsEmpty && string.Equals(pile.Id, command.target, StringComparison.Ordinal))
                        return Visible(body.SceneObject, Position(pile.X, pile.Y + 0.3, pile.Z), PileKey(pile.Id));
                return false;
            case CoopAction.Deposit:
                return Visible(body.SceneObject, ChestTarget, ChestView);
            case CoopAction.Place:
                var definition = Array.Find(Plot.Catalog, d => string.Equals(d.Id, command.target, StringComparison.Ordinal));
                var pose = new BuildPose(command.x, command.z, command.rotation, 0);
                return definition is not null && pose.IsValid && Visible(body.SceneObject, ChestTarget, ChestView)
                       && Plot.GeometryClear(definition, pose, body.SceneObject, null);
            case CoopAction.Drop:
                var template = Authored(plankPile);
                var spot = p + Vector3.UnitZ;
                return ResourceDropPlacement.TryFind(Scene!, spot, spot, template.PlacementRadius, template.PlacementHeight, 1, out _);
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
    internal bool Visible(SceneObject actor, Vector3 target, string view)
    {
        var eye = actor.Transform.Position + new Vector3(0, 1.1f, 0);
        if (!ScenePhysics.Of(Scene!).Linecast(eye, target, 1, out var hit))
            return true;
        var hitObject = hit.SceneObject;
        if (view == ChestView)
            return hitObject.GetComponentInParent<LocalStorageView>(includeInactive: true) is not null;
        return _views.TryGetValue(view, out var shown) && hitObject.Transform.IsChildOf(shown.Transform);
    }
}
