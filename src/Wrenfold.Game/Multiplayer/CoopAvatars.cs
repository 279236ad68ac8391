using System.Numerics;
using Wrenfold.Characters;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The players' figures in a player's instance: the local avatar eased towards where the server put this
/// player's body, and the other players' avatars gliding between the poses their snapshots reported.
/// </summary>
internal sealed class CoopAvatars : ICoopFigures
{
    /// <summary>Rate of the local avatar's easing towards the server's pose, per second.</summary>
    private const float FollowRate = 18;

    /// <summary>
    /// Seconds of the spring that evens out the figure's pace: the server moves bodies in 0.02 s steps and
    /// broadcasts on frame boundaries, so consecutive reports are uneven in both distance and time.
    /// </summary>
    private const float PaceSmoothing = 0.06f;

    private readonly CoopSceneParts _parts;
    private readonly Dictionary<ulong, SceneObject> _remoteAvatars = [];
    private readonly Dictionary<ulong, RemoteFigure> _figures = [];
    private readonly List<ulong> _lost = [];
    private readonly List<CharacterAnimationDriver> _localDrivers = [];

    public CoopAvatars(CoopSceneParts parts) => _parts = parts;

    /// <summary>The client id whose actor the local avatar stands for.</summary>
    public ulong LocalClient { get; set; }

    public SceneObject? Figure(CoopActorSnapshot actor)
    {
        if (actor.connection == LocalClient)
            return _parts.LocalAvatar;
        if (!_remoteAvatars.TryGetValue(actor.peer, out var avatar))
        {
            if (_parts.AvatarAppearance is not { } appearance)
                return null;
            avatar = appearance.Instantiate(_parts.Root, Vector3.Zero, Quaternion.Identity);
            _remoteAvatars[actor.peer] = avatar;
        }
        Track(actor, avatar);
        return avatar;
    }

    /// <summary>Removes the avatar of every actor the state no longer lists.</summary>
    public void RemoveDeparted(CoopSnapshot state)
    {
        _lost.Clear();
        foreach (var peer in _remoteAvatars.Keys)
            if (Array.FindIndex(state.actors ?? [], a => a?.peer == peer) < 0)
                _lost.Add(peer);
        foreach (var peer in _lost)
        {
            _remoteAvatars.Remove(peer, out var avatar);
            avatar!.SetActive(false);
            avatar.Destroy();
        }
    }

    /// <summary>Removes every other player's avatar.</summary>
    public void RemoveAll()
    {
        foreach (var avatar in _remoteAvatars.Values)
        {
            avatar.SetActive(false);
            avatar.Destroy();
        }
        _remoteAvatars.Clear();
        _figures.Clear();
    }

    /// <summary>Eases the local avatar towards where the server put this player's body.</summary>
    /// <param name="animate">A host's own body is not drawn, so its snapshot does not reach the avatar's animation otherwise.</param>
    public void Follow(CoopActorSnapshot me, bool animate)
    {
        if (_parts.LocalAvatar is not { } avatar)
            return;
        var f = Math.Clamp(1 - MathF.Exp(-FollowRate * _parts.Time.UnscaledDeltaTime), 0, 1);
        var transform = avatar.Transform;
        transform.SetPositionAndRotation(
            Vector3.Lerp(transform.Position, CoopWorldView.Position(me.x, me.y, me.z), f),
            Quaternion.Slerp(transform.Rotation, CoopWorldView.YawRotation(me.yaw), f));
        if (!animate)
            return;
        _localDrivers.Clear();
        avatar.GetComponentsInChildren(_localDrivers, includeInactive: true);
        foreach (var driver in _localDrivers)
            driver.SetNetworkMotion(me.speed, me.carried > 0);
    }

    /// <summary>Every frame: each remote figure shown between its last reports.</summary>
    public void Update()
    {
        var now = _parts.Time.UnscaledTime;
        var dt = _parts.Time.UnscaledDeltaTime;
        _lost.Clear();
        foreach (var (peer, figure) in _figures)
        {
            if (!_remoteAvatars.TryGetValue(peer, out var avatar))
            {
                _lost.Add(peer);
                continue;
            }
            var (target, rotation) = figure.Track.Sample(now);
            var transform = avatar.Transform;
            var position = Smoothing.SmoothDamp(transform.Position, target, ref figure.Velocity, PaceSmoothing, dt);
            transform.SetPositionAndRotation(position, rotation);
        }
        foreach (var peer in _lost)
            _figures.Remove(peer);
    }

    /// <summary>Notes where the server reports <paramref name="actor"/>; a new figure appears there at once.</summary>
    private void Track(CoopActorSnapshot actor, SceneObject avatar)
    {
        if (!_figures.TryGetValue(actor.peer, out var figure))
            _figures[actor.peer] = figure = new RemoteFigure();
        var now = _parts.Time.UnscaledTime;
        figure.Track.Add(now, CoopWorldView.Position(actor.x, actor.y, actor.z), CoopWorldView.YawRotation(actor.yaw));
        if (figure.Track.Count == 1)
        {
            // New, or back from a jump: shown where it is, not glided there.
            var (position, rotation) = figure.Track.Sample(now);
            avatar.Transform.SetPositionAndRotation(position, rotation);
            figure.Velocity = Vector3.Zero;
        }
    }

    private sealed class RemoteFigure
    {
        public readonly PoseTrack Track = new();
        public Vector3 Velocity;
    }
}
