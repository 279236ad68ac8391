using System.Globalization;
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

// The world drawn from snapshots (lots, pieces, carried loads, avatars), which the server's line-of-sight tests consult.
public sealed partial class CoopPrototype
{
    /// <summary>Where a carried load sits on its carrier.</summary>
    internal static readonly Vector3 CarriedOffset = new(0, 0.8f, 0.55f);

    private readonly Dictionary<string, SceneObject> _views = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, SceneObject> _remoteAvatars = [];
    private readonly HashSet<string> _needed = new(StringComparer.Ordinal);
    private readonly List<string> _unneeded = [];
    private readonly List<ulong> _departed = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterAnimationDriver> _drivers = [];

    /// <summary>The object drawn for a view key ("pile." + lot id, "piece." + piece id, "hands." + actor id), if any.</summary>
    internal SceneObject? View(string key) => _views.GetValueOrDefault(key);

    internal static string PileKey(string? id) => "pile." + id;

    internal static string PieceKey(string? id) => "piece." + id;

    internal static string HandsKey(ulong actor) => "hands." + actor.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Makes the scene show <paramref name="state"/>: a view per lot, piece and carried load, created once and
    /// never moved (lots and pieces do not move, a load follows its carrier), and each actor's object placed.
    /// </summary>
    internal void DrawWorld(CoopSnapshot state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var scene = Scene!;
        var template = Authored(plankPile);
        _needed.Clear();

        foreach (var pile in state.piles ?? [])
        {
            if (pile is null || !InWorld(pile.x, pile.y, pile.z))
                continue;
            var key = PileKey(pile.id);
            _needed.Add(key);
            if (_views.ContainsKey(key))
                continue;
            var view = scene.Instantiate(template.SceneObject, SceneObject, Position(pile.x, pile.y, pile.z), Quaternion.Identity);
            // A picture of the server's lot, not something this scene's player can use.
            view.GetComponent<WorldResourcePile>()!.Enabled = false;
            _views[key] = view;
        }

        foreach (var piece in state.pieces ?? [])
        {
            if (piece is null || !InWorld(piece.x, piece.y, piece.z))
                continue;
            var key = PieceKey(piece.id);
            _needed.Add(key);
            if (_views.ContainsKey(key) || Array.Find(Plot.Catalog, d => d.Id == piece.definitionId) is not { } definition)
                continue;
            var view = Plot.CreatePiece(definition, new BuildPose(piece.x, piece.z, piece.rotation, piece.y));
            view.GetComponent<ConstructionIdentity>()!.Configure(piece.id);
            view.SetActive(true);
            _views[key] = view;
        }

        foreach (var actor in state.actors ?? [])
        {
            if (actor is null || !InWorld(actor.x, actor.y, actor.z) || !float.IsFinite(actor.yaw) || ActorObject(actor) is not { } shown)
                continue;
            _drivers.Clear();
            shown.GetComponentsInChildren(_drivers, includeInactive: true);
            foreach (var driver in _drivers)
                driver.SetNetworkMotion(actor.speed, actor.carried > 0);
            if (actor.carried <= 0)
                continue;
            var key = HandsKey(actor.peer);
            _needed.Add(key);
            if (_views.ContainsKey(key))
                continue;
            var load = scene.Instantiate(template.SceneObject, shown, shown.Transform.Position, shown.Transform.Rotation);
            load.Transform.SetLocalPositionAndRotation(CarriedOffset, Quaternion.Identity);
            load.GetComponent<WorldResourcePile>()!.Enabled = false;
            _colliders.Clear();
            load.GetComponentsInChildren(_colliders, includeInactive: true);
            foreach (var collider in _colliders)
                collider.Enabled = false;
            _views[key] = load;
        }

        _unneeded.Clear();
        foreach (var key in _views.Keys)
            if (!_needed.Contains(key))
                _unneeded.Add(key);
        foreach (var key in _unneeded)
            ForgetView(key);
        RemoveDepartedAvatars(state);
        ScenePhysics.Of(scene).SyncTransforms();
    }

    /// <summary>The server's body of the actor; on a client the local avatar for itself, else its remote avatar, placed.</summary>
    private SceneObject? ActorObject(CoopActorSnapshot actor)
    {
        if (IsServer)
            return _bodies.TryGetValue(actor.peer, out var body) ? body.SceneObject : null;
        if (_network is not null && actor.connection == _network.LocalClientId)
            return localAvatar;
        if (!_remoteAvatars.TryGetValue(actor.peer, out var avatar))
        {
            if (avatarAppearance is null)
                return null;
            avatar = avatarAppearance.Instantiate(SceneObject, Vector3.Zero, Quaternion.Identity);
            _remoteAvatars[actor.peer] = avatar;
        }
        TrackRemoteAvatar(actor, avatar);
        return avatar;
    }

    private void RemoveDepartedAvatars(CoopSnapshot state)
    {
        _departed.Clear();
        foreach (var peer in _remoteAvatars.Keys)
            if (Array.FindIndex(state.actors ?? [], a => a?.peer == peer) < 0)
                _departed.Add(peer);
        foreach (var peer in _departed)
        {
            ForgetView(HandsKey(peer));
            _remoteAvatars.Remove(peer, out var avatar);
            avatar!.SetActive(false);
            avatar.Destroy();
        }
    }

    private void ForgetView(string key)
    {
        if (!_views.Remove(key, out var view))
            return;
        view.SetActive(false);
        view.Destroy();
    }

    private static Vector3 Position(double x, double y, double z) => new((float)x, (float)y, (float)z);

    /// <summary>Where the workshop's own rules let anything stand; a state claiming otherwise is not drawn there.</summary>
    private static bool InWorld(double x, double y, double z) =>
        Math.Abs(x) <= 47 && Math.Abs(z) <= 47 && y >= -1 && y <= 20;
}
