using System.Numerics;
using Wrenfold.Engine.Animation;

namespace Wrenfold.Content.Character;

/// <summary>One bone's pose at one instant of a procedural clip; positions are only given for bones that move.</summary>
internal readonly record struct BoneKey(string Bone, Quaternion Rotation, Vector3? Position = null);

/// <summary>Turns a pose function of time into a keyframed clip, one key every length ÷ keys seconds.</summary>
internal static class ClipSampler
{
    public static AnimationClip Sample(string name, float length, int keys, Func<float, IEnumerable<BoneKey>> pose)
    {
        var times = new float[keys + 1];
        var rotations = new Dictionary<string, Quaternion[]>(StringComparer.Ordinal);
        var positions = new Dictionary<string, Vector3[]>(StringComparer.Ordinal);
        for (var k = 0; k <= keys; k++)
        {
            var time = length * k / keys;
            times[k] = time;
            foreach (var key in pose(time))
            {
                if (!rotations.TryGetValue(key.Bone, out var rotation))
                    rotations[key.Bone] = rotation = new Quaternion[keys + 1];
                rotation[k] = key.Rotation;
                if (key.Position is { } position)
                {
                    if (!positions.TryGetValue(key.Bone, out var moved))
                        positions[key.Bone] = moved = new Vector3[keys + 1];
                    moved[k] = position;
                }
            }
        }
        var curves = rotations.Select(r => new BoneCurve(r.Key, times, r.Value, positions.GetValueOrDefault(r.Key))).ToArray();
        return new AnimationClip(name, length, looping: true, curves);
    }

    /// <summary>A turn about x by <paramref name="degrees"/>: positive tips +y towards +z (a torso bending forward).</summary>
    public static Quaternion Pitch(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, Radians(degrees));

    /// <summary>A turn about y: positive takes +z towards +x (the shoulders turning right).</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Radians(degrees));

    /// <summary>A turn about z: positive takes a hanging limb towards +x.</summary>
    public static Quaternion Roll(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Radians(degrees));

    /// <summary>A limb hanging down swung forward by <paramref name="degrees"/>.</summary>
    public static Quaternion Swing(float degrees) => Pitch(-degrees);

    public static float Radians(float degrees) => degrees * MathF.PI / 180;

    public static float Smooth(float t) => t * t * (3 - (2 * t));
}
