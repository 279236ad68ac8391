using System.Numerics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// Other players' figures on a client: each snapshot adds a reported pose, every frame shows the figure
// between the last ones.
public sealed partial class CoopPrototype
{
    private readonly Dictionary<ulong, PoseTrack> _tracks = [];
    private readonly List<ulong> _lostTracks = [];

    /// <summary>Notes where the server reports <paramref name="actor"/>; a new figure appears there at once.</summary>
    private void TrackRemoteAvatar(CoopActorSnapshot actor, SceneObject avatar)
    {
        if (!_tracks.TryGetValue(actor.peer, out var track))
            _tracks[actor.peer] = track = new PoseTrack();
        var now = Time.UnscaledTime;
        track.Add(now, Position(actor.x, actor.y, actor.z), YawRotation(actor.yaw));
        if (track.Count == 1)
            Show(avatar, track, now);
    }

    private void UpdateRemoteAvatars()
    {
        var now = Time.UnscaledTime;
        _lostTracks.Clear();
        foreach (var (peer, track) in _tracks)
        {
            if (_remoteAvatars.TryGetValue(peer, out var avatar))
                Show(avatar, track, now);
            else
                _lostTracks.Add(peer);
        }
        foreach (var peer in _lostTracks)
            _tracks.Remove(peer);
    }

    private static void Show(SceneObject avatar, PoseTrack track, float now)
    {
        var (position, rotation) = track.Sample(now);
        avatar.Transform.SetPositionAndRotation(position, rotation);
    }
}
