using System.Numerics;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.World.Resources;

/// <summary>
/// A felled tree's appearance coming down: an animated copy of the tree's visual, without colliders, whose one
/// bone (its foot) topples away from the feller with gravity's ease, bounces once on landing and lies still;
/// then the copy shrinks away. Purely presentation: the tree is already a stump and its lot already on the ground.
/// </summary>
public sealed class FallingTree : Component
{
    /// <summary>From upright to the ground.</summary>
    public const float FallSeconds = 1.05f;
    /// <summary>The bounce after the landing.</summary>
    public const float BounceSeconds = 0.3f;
    /// <summary>Lying on the ground before it goes.</summary>
    public const float RestSeconds = 0.6f;
    /// <summary>Shrinking away.</summary>
    public const float VanishSeconds = 0.35f;
    /// <summary>Whole time from the first frame to the copy's removal.</summary>
    public const float TotalSeconds = FallSeconds + BounceSeconds + RestSeconds + VanishSeconds;

    /// <summary>The bone the clip turns: the foot of the trunk.</summary>
    public const string FootBone = "Pied";

    private const float LyingDegrees = 84;
    private const float BounceDegrees = 7;
    private const int Keys = 24;

    private Transform? _foot;
    private float _elapsed;

    /// <summary>The tilt in degrees at <paramref name="seconds"/> after felling: eased in, a bounce, then lying.</summary>
    public static float TiltDegrees(float seconds)
    {
        if (seconds <= 0)
            return 0;
        if (seconds < FallSeconds)
        {
            var u = seconds / FallSeconds;
            return LyingDegrees * u * u;
        }
        var v = (seconds - FallSeconds) / BounceSeconds;
        return v < 1 ? LyingDegrees - (BounceDegrees * MathF.Sin(MathF.PI * v)) : LyingDegrees;
    }

    /// <summary>
    /// An active copy of <paramref name="visual"/> in its place, falling towards <paramref name="away"/> (horizontal,
    /// world space); its colliders and shadows are left out.
    /// </summary>
    public static FallingTree Start(SceneObject visual, Vector3 away)
    {
        ArgumentNullException.ThrowIfNull(visual);
        var scene = visual.Scene ?? throw new InvalidOperationException($"'{visual.Name}' is not in a scene.");
        var root = scene.CreateObject("Arbre qui tombe", visual.Transform.Parent?.SceneObject);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(visual.Transform.Position, Quaternion.Identity);
        var foot = scene.CreateObject(FootBone, root);
        foot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        var copy = scene.Instantiate(visual, foot, visual.Transform.Position, visual.Transform.Rotation);
        copy.Transform.LocalScale = visual.Transform.LocalScale;
        copy.SetActive(true);
        var colliders = new List<Collider>();
        copy.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var collider in colliders)
        {
            collider.Enabled = false;
            collider.Destroy();
        }
        var shadows = new List<BlobShadow>();
        copy.GetComponentsInChildren(shadows, includeInactive: true);
        foreach (var shadow in shadows)
            shadow.Destroy();

        var animator = root.AddComponent<Animator>();
        animator.Skeleton = new Skeleton([FootBone]);
        animator.Controller = Fall(away);
        animator.ApplyRootMotion = false;
        var falling = root.AddComponent<FallingTree>();
        falling._foot = foot.Transform;
        root.SetActive(true);
        return falling;
    }

    // One state playing the fall once: turning about up × away carries the crown (+y) towards away.
    private static AnimatorController Fall(Vector3 away)
    {
        var axis = Vector3.Cross(Vector3.UnitY, away);
        axis = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitX;
        var length = FallSeconds + BounceSeconds;
        var times = new float[Keys + 1];
        var rotations = new Quaternion[Keys + 1];
        for (var i = 0; i <= Keys; i++)
        {
            times[i] = length * i / Keys;
            rotations[i] = Quaternion.CreateFromAxisAngle(axis, TiltDegrees(times[i]) * (MathF.PI / 180));
        }
        var clip = new AnimationClip("Chute", length, looping: false, [new BoneCurve(FootBone, times, rotations)]);
        return new AnimatorController("Arbre abattu", [], [new AnimatorLayer("Base", [new AnimatorState("Chute", [new BlendMotion(clip, 0)])])]);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var vanish = (_elapsed - FallSeconds - BounceSeconds - RestSeconds) / VanishSeconds;
        if (vanish >= 1)
        {
            SceneObject.SetActive(false);
            SceneObject.Destroy();
        }
        else if (vanish > 0 && _foot is not null)
        {
            _foot.LocalScale = Vector3.One * (1 - (vanish * vanish));
        }
    }
}
