using System.Numerics;
using Wrenfold.Engine.Animation;
using static Wrenfold.Content.Character.CharacterRig;
using static Wrenfold.Content.Character.ClipSampler;

namespace Wrenfold.Content.Character;

/// <summary>
/// Idle, walk and run, with and without a load, computed rather than keyed by hand. A cycle is planned from
/// its feet: each foot is planted for part of the cycle and slides back under the body at exactly the
/// speed the clip is made for, then swings forward; the hips ride as high as the planted feet allow, and the
/// legs are solved to reach the feet. Played at that speed, the feet stay put on the ground.
/// </summary>
internal static class LocomotionClips
{
    public const float WalkSpeed = 2.6f;
    public const float RunSpeed = 5.2f;

    private const int Keys = 48;
    private static readonly float[] Sides = [-1, 1];
    private const int Grid = 240;
    private static readonly float LegReach = (ThighLength + ShinLength) * 0.995f;
    private static readonly float StandingHip = HipsHeight - HipDrop;

    private sealed record Gait(float Speed, float Period, float Stance, float Lift, float Crouch, float Compression,
        float Softness, float Lean, float Twist, float ArmSwing, float Elbow);

    private static readonly Gait Walking = new(WalkSpeed, 0.46f, 0.55f, 0.1f, 0.03f, 0.015f, 30, 4, 7, 28, 14);
    private static readonly Gait Running = new(RunSpeed, 0.44f, 0.3f, 0.2f, 0.06f, 0.05f, 40, 13, 10, 45, 80);

    public static AnimationClip Idle(bool carrying) => ClipSampler.Sample(carrying ? "Attente chargé" : "Attente", 3.2f, 32, t =>
    {
        var breath = MathF.Sin(MathF.Tau * t / 3.2f);
        var keys = new List<BoneKey>
        {
            new(Spine, Pitch((carrying ? -3 : 0) - (1.2f * breath)), RestOffset(Spine) + new Vector3(0, 0.004f * breath, 0)),
            new(Head, Pitch(1.5f * MathF.Sin((MathF.Tau * t / 3.2f) - 0.6f))),
        };
        // Knees soften a touch with each breath; the feet stay planted.
        var hip = StandingHip - 0.005f - (0.003f * breath);
        keys.Add(new BoneKey(Hips, Quaternion.Identity, RestOffset(Hips) with { Y = hip + HipDrop }));
        keys.AddRange(Leg(UpperLegLeft, LowerLegLeft, FootLeft, hip, new Vector2(0.02f, AnkleHeight), 0));
        keys.AddRange(Leg(UpperLegRight, LowerLegRight, FootRight, hip, new Vector2(0.02f, AnkleHeight), 0));
        keys.AddRange(carrying ? CarryArms(breath) : RelaxedArms(breath));
        return keys;
    });

    public static AnimationClip Walk(bool carrying) => Cycle(carrying ? "Marche chargé" : "Marche", Walking, carrying);

    public static AnimationClip Run(bool carrying) => Cycle(carrying ? "Course chargé" : "Course", Running, carrying);

    private static AnimationClip Cycle(string name, Gait gait, bool carrying)
    {
        var hips = HipHeights(gait);
        return ClipSampler.Sample(name, gait.Period, Keys, t =>
        {
            var phase = t / gait.Period;
            var left = Fraction(phase);
            var right = Fraction(phase + 0.5f);
            var hip = hips[(int)MathF.Round(phase * Grid) % Grid];
            var (leftFoot, leftPitch) = Foot(gait, left);
            var (rightFoot, rightPitch) = Foot(gait, right);
            var twist = -gait.Twist * MathF.Cos(MathF.Tau * left);
            var keys = new List<BoneKey>
            {
                new(Hips, Quaternion.Identity, RestOffset(Hips) with { Y = hip + HipDrop }),
                new(Spine, Yaw(twist) * Pitch(gait.Lean + (carrying ? -6 : 0))),
                new(Head, Yaw(-twist * 0.6f) * Pitch(-gait.Lean * 0.6f)),
            };
            keys.AddRange(Leg(UpperLegLeft, LowerLegLeft, FootLeft, hip, leftFoot, leftPitch));
            keys.AddRange(Leg(UpperLegRight, LowerLegRight, FootRight, hip, rightFoot, rightPitch));
            if (carrying)
            {
                keys.AddRange(CarryArms(MathF.Sin(2 * MathF.Tau * phase)));
            }
            else
            {
                // Each arm swings with the opposite leg.
                keys.AddRange(SwingingArm(UpperArmLeft, LowerArmLeft, HandLeft, -1, gait.ArmSwing * MathF.Cos(MathF.Tau * right), gait.Elbow));
                keys.AddRange(SwingingArm(UpperArmRight, LowerArmRight, HandRight, 1, gait.ArmSwing * MathF.Cos(MathF.Tau * left), gait.Elbow));
            }
            return keys;
        });
    }

    /// <summary>
    /// Where a foot is at a point of its cycle, relative to its hip joint's ground point: forward distance and
    /// ankle height, and its tilt (positive tips the toes down).
    /// </summary>
    private static (Vector2 Ankle, float Pitch) Foot(Gait gait, float phase)
    {
        var reach = gait.Speed * gait.Stance * gait.Period / 2;
        if (phase < gait.Stance)
            return (new Vector2(reach - (2 * reach * phase / gait.Stance), AnkleHeight), 0);
        var swing = (phase - gait.Stance) / (1 - gait.Stance);
        var forward = -reach + (2 * reach * Smooth(swing));
        return (new Vector2(forward, AnkleHeight + (gait.Lift * MathF.Sin(MathF.PI * swing))), 22 * MathF.Sin(MathF.Tau * swing));
    }

    /// <summary>
    /// The hip joint's height over one cycle: as high as every planted foot can be reached from, a little lower
    /// while a foot takes the weight, then smoothed from below so the body rides rather than jolts.
    /// </summary>
    private static float[] HipHeights(Gait gait)
    {
        var limit = new float[Grid];
        for (var i = 0; i < Grid; i++)
        {
            var phase = (float)i / Grid;
            var height = StandingHip - gait.Crouch;
            foreach (var offset in (ReadOnlySpan<float>)[0f, 0.5f])
            {
                var footPhase = Fraction(phase + offset);
                var (ankle, _) = Foot(gait, footPhase);
                height = MathF.Min(height, ankle.Y + MathF.Sqrt(MathF.Max(0, (LegReach * LegReach) - (ankle.X * ankle.X))));
                if (footPhase < gait.Stance)
                    height = MathF.Min(height, StandingHip - gait.Crouch - (gait.Compression * MathF.Sin(MathF.PI * footPhase / gait.Stance)));
            }
            limit[i] = height;
        }
        var smoothed = new float[Grid];
        for (var i = 0; i < Grid; i++)
        {
            var lowest = float.MaxValue;
            for (var j = 0; j < Grid; j++)
            {
                var apart = Math.Abs(i - j);
                var seconds = Math.Min(apart, Grid - apart) * gait.Period / Grid;
                lowest = MathF.Min(lowest, limit[j] + (gait.Softness * seconds * seconds));
            }
            smoothed[i] = lowest;
        }
        return smoothed;
    }

    /// <summary>The leg's bones for an ankle target (forward, height above ground) under a hip joint at <paramref name="hip"/>, knee forward.</summary>
    public static IEnumerable<BoneKey> Leg(string thigh, string shin, string foot, float hip, Vector2 ankle, float toePitch)
    {
        var target = new Vector2(ankle.X, ankle.Y - hip);
        var distance = Math.Clamp(target.Length(), 0.05f, ThighLength + ShinLength - 1e-4f);
        var towards = MathF.Atan2(target.X, -target.Y);
        var bend = MathF.Acos(Math.Clamp(((ThighLength * ThighLength) + (distance * distance) - (ShinLength * ShinLength))
                                         / (2 * ThighLength * distance), -1, 1));
        var thighAngle = towards + bend;
        var knee = new Vector2(ThighLength * MathF.Sin(thighAngle), -ThighLength * MathF.Cos(thighAngle));
        var reached = Vector2.Normalize(target) * distance;
        var shinAngle = MathF.Atan2(reached.X - knee.X, -(reached.Y - knee.Y));
        yield return new BoneKey(thigh, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -thighAngle));
        yield return new BoneKey(shin, Quaternion.CreateFromAxisAngle(Vector3.UnitX, thighAngle - shinAngle));
        // The foot keeps its own tilt in the world, whatever the shin does.
        yield return new BoneKey(foot, Quaternion.CreateFromAxisAngle(Vector3.UnitX, shinAngle + Radians(toePitch)));
    }

    private static IEnumerable<BoneKey> SwingingArm(string upper, string lower, string hand, float side, float swing, float elbow)
    {
        yield return new BoneKey(upper, Roll(side * 7) * Swing(swing));
        yield return new BoneKey(lower, Swing(elbow + (0.6f * MathF.Max(0, swing))));
        yield return new BoneKey(hand, Pitch(0));
    }

    private static IEnumerable<BoneKey> RelaxedArms(float breath)
    {
        foreach (var side in Sides)
        {
            var (upper, lower, hand) = side < 0 ? (UpperArmLeft, LowerArmLeft, HandLeft) : (UpperArmRight, LowerArmRight, HandRight);
            yield return new BoneKey(upper, Roll(side * (6 + breath)) * Swing(3));
            yield return new BoneKey(lower, Swing(10));
            yield return new BoneKey(hand, Pitch(0));
        }
    }

    /// <summary>Both forearms up in front of the chest, elbows out: the hold the hands' pass then fits to the load.</summary>
    private static IEnumerable<BoneKey> CarryArms(float bounce)
    {
        foreach (var side in Sides)
        {
            var (upper, lower, hand) = side < 0 ? (UpperArmLeft, LowerArmLeft, HandLeft) : (UpperArmRight, LowerArmRight, HandRight);
            yield return new BoneKey(upper, Roll(side * 14) * Swing(38 + (2 * bounce)));
            yield return new BoneKey(lower, Swing(62));
            yield return new BoneKey(hand, Pitch(0));
        }
    }

    private static float Fraction(float value) => value - MathF.Floor(value);
}
