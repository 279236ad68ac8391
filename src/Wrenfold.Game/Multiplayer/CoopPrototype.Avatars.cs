using System.Numerics;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// Other players' figures on a client: each snapshot adds a reported pose, every frame shows the figure
// between the last ones.
public sealed partial class CoopPrototype
{
    /// <summary>
    /// Seconds of the spring that evens out the figure's pace: the server moves bodies in 0.02 s steps and
    /// broadcasts on frame boundaries, so consecutive reports are uneven in both distance and time.
    /// </summary>
    private const float PaceSmoothing = 0.06f;

    private readonly Dictionary<ulong, RemoteFigure> _figures = [];
    private readonly List<ulong> _lostFigures = [];

    /// <summary>Notes where the server reports <paramref name="actor"/>; a new figure appears there at once.</summary>
    private void TrackRemoteAvatar(CoopActorSnapshot actor, SceneObject avatar)
    {
        if (!_figures.TryGetValue(actor.peer, out var figure))
            _figures[actor.peer] = figure = new RemoteFigure();
        var now = Time.UnscaledTime;
        figure.Track.Add(now, Position(actor.x, actor.y, actor.z), YawRotation(actor.yaw));
        if (figure.Track.Count == 1)
        {
            // New, or back from a jump: shown where it is, not glided there.
            var (position, rotation) = figure.Track.Sample(now);
            avatar.Transform.SetPositionAndRotation(position, rotation);
            figure.Velocity = Vector3.Zero;
        }
    }

    private void UpdateRemoteAvatars()
    {
        var now = Time.UnscaledTime;
        var dt = Time.UnscaledDeltaTime;
        _lostFigures.Clear();
        foreach (var (peer, figure) in _figures)
        {
            if (!_remoteAvatars.TryGetValue(peer, out var avatar))
            {
                _lostFigures.Add(peer);
                continue;
            }
            var (target, rotation) = figure.Track.Sample(now);
            var transform = avatar.Transform;
            var position = Smoothing.SmoothDamp(transform.Position, target, ref figure.Velocity, PaceSmoothing, dt);
            transform.SetPositionAndRotation(position, rotation);
        }
        foreach (var peer in _lostFigures)
            _figures.Remove(peer);
    }

    private sealed class RemoteFigure
    {
        public readonly PoseTrack Track = new();
        public Vector3 Velocity;
    }
}
