using Wrenfold.Engine.Platform;

namespace Wrenfold.Camera;

/// <summary>
/// How the camera frames work in progress: while <see cref="Active"/> answers true (build mode), it eases a
/// little higher and further back, so the piece ahead shows above the character instead of behind it, and
/// eases back when it answers false. The player's own pitch and zoom stay theirs, only offset.
/// </summary>
public sealed class WorkFraming
{
    /// <summary>Degrees added to the pitch, metres to the distance, when fully framing.</summary>
    public float pitch = 12;
    public float distance = 2.5f;
    public float easeTime = 0.35f;

    private float _velocity;

    /// <summary>Whether to frame the work; none means never.</summary>
    public Func<bool>? Active { get; set; }

    /// <summary>0 in plain exploration, 1 while fully framing the work.</summary>
    public float Weight { get; private set; }

    /// <summary>The player asked for less camera motion: the view stays as it is while they work.</summary>
    public bool Reduced { get; set; }

    /// <summary>Moves the weight towards its goal over <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        var goal = !Reduced && Active?.Invoke() == true ? 1f : 0f;
        Weight = Math.Clamp(Smoothing.SmoothDamp(Weight, goal, ref _velocity, easeTime, dt), 0f, 1f);
    }

    public float Pitch(float basePitch, float maxPitch) => Math.Min(basePitch + (Weight * pitch), Math.Max(basePitch, maxPitch));

    public float Distance(float baseDistance) => baseDistance + (Weight * distance);
}
