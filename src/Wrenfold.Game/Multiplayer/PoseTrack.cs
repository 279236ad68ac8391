using System.Numerics;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The poses a remote player was reported at, by arrival time, replayed a little in the past so that the
/// figure glides between snapshots instead of jumping at each one. It only interpolates between poses
/// the server sent; it never guesses ahead of the latest.
/// </summary>
internal sealed class PoseTrack
{
    /// <summary>How far behind the latest arrival the figure is shown: two broadcast intervals absorb one late or lost snapshot.</summary>
    public const float Delay = 0.1f;

    /// <summary>A jump longer than this between two reports (a reset to the spawn point) is shown as a jump.</summary>
    public const float TeleportDistance = 3;

    private const int Capacity = 8;

    private readonly List<(float Time, Vector3 Position, Quaternion Rotation)> _samples = new(Capacity);

    public int Count => _samples.Count;

    /// <summary>Adds the pose reported at <paramref name="time"/>; times never go back.</summary>
    public void Add(float time, Vector3 position, Quaternion rotation)
    {
        if (_samples.Count > 0)
        {
            var last = _samples[^1];
            if (Vector3.Distance(last.Position, position) > TeleportDistance)
                _samples.Clear();
            else
                time = MathF.Max(time, last.Time);
        }
        if (_samples.Count == Capacity)
            _samples.RemoveAt(0);
        _samples.Add((time, position, rotation));
    }

    /// <summary>The pose to show at <paramref name="now"/>: between the two reports around now − <see cref="Delay"/>, else the nearest one.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float now)
    {
        if (_samples.Count == 0)
            throw new InvalidOperationException("No pose was reported yet.");
        var time = now - Delay;
        var first = _samples[0];
        if (time <= first.Time)
            return (first.Position, first.Rotation);
        for (var i = 1; i < _samples.Count; i++)
        {
            var b = _samples[i];
            if (time >= b.Time)
                continue;
            var a = _samples[i - 1];
            var t = (time - a.Time) / (b.Time - a.Time);
            return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }
        var last = _samples[^1];
        return (last.Position, last.Rotation);
    }
}
