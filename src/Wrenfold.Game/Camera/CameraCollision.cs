using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Camera;

/// <summary>
/// Where the exploration camera may stand. Occluders marked with <see cref="CameraFade"/> never push it in: it
/// looks through them and they fade. Anything else in the way pulls it in, except that a pull-in closer than
/// <see cref="MinimumDistance"/> is first got round by a detour of the view (rising over the obstacle, then
/// turning a little to either side) where that leaves more room, eased so the view never jumps.
/// </summary>
public sealed class CameraCollision
{
    /// <summary>The distance kept from the pivot wherever some detour leaves that much room.</summary>
    public const float MinimumDistance = 1.4f;

    /// <summary>Detours tried, in degrees of pitch (up) and yaw, the cheapest first.</summary>
    private static readonly (float Pitch, float Yaw)[] Detours =
        [(12, 0), (24, 0), (36, 0), (0, 20), (0, -20), (12, 25), (12, -25), (0, 40), (0, -40), (24, 40), (24, -40)];

    // A detour is worth this many metres of room less per degree: rising is cheaper than turning aside.
    private const float PitchCost = 0.015f;
    private const float YawCost = 0.02f;
    // The detour in use keeps this much advantage, so two near equal ones do not alternate.
    private const float KeepBonus = 0.15f;
    private const float DetourSmoothTime = 0.3f;
    private const float GentleDetourSmoothTime = 0.7f;
    // Occluders looked through on one cast at most.
    private const int MaxLookThrough = 6;

    private readonly List<CameraFade> _occluders = [];
    private readonly List<CameraFade> _fading = [];
    private readonly List<(float Distance, CameraFade Fade)> _entries = [];
    private (float Pitch, float Yaw) _goal;
    private float _pitchVelocity;
    private float _yawVelocity;

    /// <summary>Eases detours more gently (the player asked for less camera motion).</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Degrees added to the pitch by the current detour.</summary>
    public float PitchDetour { get; private set; }

    /// <summary>Degrees added to the yaw by the current detour.</summary>
    public float YawDetour { get; private set; }

    /// <summary>The occluders between the camera and the pivot found by the last <see cref="Resolve"/>.</summary>
    public IReadOnlyList<CameraFade> Occluders => _occluders;

    /// <summary>
    /// The last <see cref="Resolve"/> looked through an occluder: the way out from the pivot crosses its inside,
    /// so the camera must not ease along it but go straight to the free distance.
    /// </summary>
    public bool LooksThrough => _occluders.Count > 0;

    /// <summary>
    /// The orbit and the free distance, up to <paramref name="distance"/>, for a camera that wants
    /// <paramref name="pitch"/> and <paramref name="yaw"/> around <paramref name="pivot"/>, with a sphere of
    /// <paramref name="radius"/> kept clear of <paramref name="mask"/>; also fades what it looks through.
    /// </summary>
    public float Resolve(ScenePhysics physics, Vector3 pivot, float pitch, float yaw, float distance, float maxPitch,
        float radius, int mask, float dt, out Quaternion orbit)
    {
        ArgumentNullException.ThrowIfNull(physics);
        var free = Free(physics, pivot, Direction(pitch, yaw), distance, radius, mask, collect: false);
        // Only a pull-in closer than the minimum is worth a detour; farther out the camera pulls in as it always did.
        _goal = free >= MathF.Min(distance, MinimumDistance) ? (0, 0) : BestDetour(physics, pivot, pitch, yaw, distance, maxPitch, radius, mask, free);
        var easing = ReducedMotion ? GentleDetourSmoothTime : DetourSmoothTime;
        PitchDetour = Smoothing.SmoothDamp(PitchDetour, _goal.Pitch, ref _pitchVelocity, easing, dt);
        YawDetour = Smoothing.SmoothDamp(YawDetour, _goal.Yaw, ref _yawVelocity, easing, dt);

        orbit = Rotations.FromEuler(MathF.Min(pitch + PitchDetour, MathF.Max(pitch, maxPitch)), yaw + YawDetour, 0);
        _occluders.Clear();
        free = Free(physics, pivot, Vector3.Transform(-Vector3.UnitZ, orbit), distance, radius, mask, collect: true);
        Fade(dt);
        return free;
    }

    /// <summary>Puts every faded occluder back to opaque at once (the camera is leaving).</summary>
    public void Clear()
    {
        foreach (var fade in _fading)
            fade.Step(occluding: false, dt: CameraFade.FadeSeconds);
        _fading.Clear();
        _occluders.Clear();
        (PitchDetour, YawDetour, _pitchVelocity, _yawVelocity, _goal) = (0, 0, 0, 0, (0, 0));
    }

    private (float Pitch, float Yaw) BestDetour(ScenePhysics physics, Vector3 pivot, float pitch, float yaw, float distance,
        float maxPitch, float radius, int mask, float straight)
    {
        var best = (Pitch: 0f, Yaw: 0f);
        var bestScore = straight + (_goal == best ? KeepBonus : 0);
        foreach (var (up, aside) in Detours)
        {
            var raised = MathF.Min(pitch + up, MathF.Max(pitch, maxPitch));
            if (raised == pitch && aside == 0)
                continue;
            var room = Free(physics, pivot, Direction(raised, yaw + aside), distance, radius, mask, collect: false);
            var score = room - ((raised - pitch) * PitchCost) - (MathF.Abs(aside) * YawCost) + (_goal == (up, aside) ? KeepBonus : 0);
            if (score > bestScore)
                (best, bestScore) = ((up, aside), score);
        }
        return best;
    }

    // Room along a direction: the first blocker's distance, looking through faded occluders (noted when asked),
    // but never standing inside one: then the room ends where the nearest one it would stand in began.
    private float Free(ScenePhysics physics, Vector3 pivot, Vector3 direction, float distance, float radius, int mask, bool collect)
    {
        _entries.Clear();
        var travelled = 0f;
        var room = distance;
        for (var i = 0; i < MaxLookThrough && travelled < distance; i++)
        {
            var start = pivot + (direction * travelled);
            if (!physics.SphereCast(start, radius, direction, distance - travelled, mask, out var hit))
                break;
            var fade = CameraFade.Of(hit.SceneObject);
            if (fade is null)
            {
                room = travelled + hit.Distance;
                break;
            }
            _entries.Add((travelled + hit.Distance, fade));
            // Restarted inside the occluder, or past a thin one: a cast skips what its sphere starts in.
            travelled += hit.Distance + (2 * radius) + 0.02f;
        }
        // Just short of the stop and a little narrower: touching what stopped the cast is not being inside.
        for (var i = _entries.Count - 1; i >= 0 && physics.CheckSphere(pivot + (direction * MathF.Max(room - 0.05f, 0)), radius * 0.9f, mask); i--)
            room = _entries[i].Distance;
        if (collect)
            foreach (var (entry, fade) in _entries)
                if (entry < room && !_occluders.Contains(fade))
                    _occluders.Add(fade);
        return room;
    }

    private void Fade(float dt)
    {
        foreach (var fade in _occluders)
            if (!_fading.Contains(fade))
                _fading.Add(fade);
        for (var i = _fading.Count - 1; i >= 0; i--)
            if (_fading[i].IsDestroyed || _fading[i].Step(_occluders.Contains(_fading[i]), dt))
                _fading.RemoveAt(i);
    }

    private static Vector3 Direction(float pitch, float yaw) => Vector3.Transform(-Vector3.UnitZ, Rotations.FromEuler(pitch, yaw, 0));
}
