using System.Globalization;
using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The world drawn from snapshots: a view per lot, piece and carried load, created once and never moved
/// (lots and pieces do not move, a load follows its carrier). The server's line-of-sight tests consult it.
/// </summary>
internal sealed class CoopWorldView
{
    /// <summary>Where a carried load sits on its carrier.</summary>
    public static readonly Vector3 CarriedOffset = new(0, 0.8f, 0.55f);

    private readonly CoopSceneParts _parts;
    private readonly Dictionary<string, SceneObject> _views = new(StringComparer.Ordinal);
    private readonly HashSet<string> _needed = new(StringComparer.Ordinal);
    private readonly List<string> _unneeded = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<CharacterAnimationDriver> _drivers = [];

    public CoopWorldView(CoopSceneParts parts) => _parts = parts;

    public static string PileKey(string? id) => "pile." + id;

    public static string PieceKey(string? id) => "piece." + id;

    public static string HandsKey(ulong actor) => "hands." + actor.ToString(CultureInfo.InvariantCulture);

    /// <summary>The object drawn for a view key ("pile." + lot id, "piece." + piece id, "hands." + actor id), if any.</summary>
    public SceneObject? View(string key) => _views.GetValueOrDefault(key);

    /// <summary>Makes the scene show <paramref name="state"/>, each actor by its figure.</summary>
    public void Draw(CoopSnapshot state, ICoopFigures figures)
    {
        ArgumentNullException.ThrowIfNull(state);
        var scene = _parts.Scene;
        var template = _parts.PlankPile;
        var plot = _parts.Plot;
        _needed.Clear();

        foreach (var pile in state.piles ?? [])
        {
            if (pile is null || !InWorld(pile.x, pile.y, pile.z))
                continue;
            var key = PileKey(pile.id);
            _needed.Add(key);
            if (_views.ContainsKey(key))
                continue;
            var view = scene.Instantiate(template.SceneObject, _parts.Root, Position(pile.x, pile.y, pile.z), Quaternion.Identity);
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
            if (_views.ContainsKey(key) || Array.Find(plot.Catalog, d => d.Id == piece.definitionId) is not { } definition)
                continue;
            var view = plot.CreatePiece(definition, new BuildPose(piece.x, piece.z, piece.rotation, piece.y));
            view.GetComponent<ConstructionIdentity>()!.Configure(piece.id);
            view.SetActive(true);
            _views[key] = view;
        }

        foreach (var actor in state.actors ?? [])
        {
            if (actor is null || !InWorld(actor.x, actor.y, actor.z) || !float.IsFinite(actor.yaw) || figures.Figure(actor) is not { } shown)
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
            Forget(key);
        ScenePhysics.Of(scene).SyncTransforms();
    }

    /// <summary>Destroys every view: the world they showed is gone.</summary>
    public void Clear()
    {
        _unneeded.Clear();
        _unneeded.AddRange(_views.Keys);
        foreach (var key in _unneeded)
            Forget(key);
    }

    /// <summary>Destroys the view of <paramref name="key"/>, if any.</summary>
    public void Forget(string key)
    {
        if (!_views.Remove(key, out var view))
            return;
        view.SetActive(false);
        view.Destroy();
    }

    public static Vector3 Position(double x, double y, double z) => new((float)x, (float)y, (float)z);

    public static Quaternion YawRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180));

    /// <summary>
    /// Whether every position, turn and speed of <paramref name="state"/> is a finite number where the
    /// workshop's rules let things stand. A server never sends anything else; a client refuses a state
    /// that does whole, since its own actor's pose would otherwise drive the avatar and the camera.
    /// </summary>
    public static bool IsSound(CoopSnapshot state)
    {
        foreach (var actor in state.actors ?? [])
            if (actor is not null && (!InWorld(actor.x, actor.y, actor.z) || !float.IsFinite(actor.yaw) || !float.IsFinite(actor.speed)))
                return false;
        foreach (var pile in state.piles ?? [])
            if (pile is not null && !InWorld(pile.x, pile.y, pile.z))
                return false;
        foreach (var piece in state.pieces ?? [])
            if (piece is not null && !InWorld(piece.x, piece.y, piece.z))
                return false;
        return true;
    }

    /// <summary>Where the workshop's own rules let anything stand; a state claiming otherwise is not drawn there.</summary>
    private static bool InWorld(double x, double y, double z) =>
        Math.Abs(x) <= 47 && Math.Abs(z) <= 47 && y >= -1 && y <= 20;
}
