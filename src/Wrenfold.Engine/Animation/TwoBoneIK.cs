using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Animation;

/// <summary>
/// Analytic inverse kinematics for a chain of two bones (shoulder–elbow–hand, hip–knee–foot): turns the upper
/// and lower bones so the end lands on the goal, bending in the plane that holds the hint. A goal out of reach
/// straightens the chain along the line towards it.
/// </summary>
public static class TwoBoneIK
{
    /// <param name="weight">0 keeps the animated pose, 1 reaches the goal; values between go part of the way.</param>
    /// <param name="hint">A world point the middle joint bends towards (in front of a knee, behind an elbow).</param>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 goal, Vector3 hint, float weight)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        weight = Math.Clamp(weight, 0, 1);
        if (weight <= 0)
            return;
        var root = upper.Position;
        var joint = middle.Position;
        var tip = end.Position;
        var upperLength = Vector3.Distance(root, joint);
        var lowerLength = Vector3.Distance(joint, tip);
        var target = Vector3.Lerp(tip, goal, weight);
        var toTarget = target - root;
        var distance = toTarget.Length();
        if (distance < 1e-5f || upperLength < 1e-5f || lowerLength < 1e-5f)
            return;
        var along = toTarget / distance;
        var reach = Math.Clamp(distance, MathF.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength);

        // The bend plane holds the line to the target and the hint; without a usable hint keep the current bend.
        var bend = Perpendicular(hint - root, along);
        if (bend.LengthSquared() < 1e-8f)
            bend = Perpendicular(joint - root, along);
        if (bend.LengthSquared() < 1e-8f)
            bend = Perpendicular(MathF.Abs(along.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, along);
        bend = Vector3.Normalize(bend);

        var cosine = Math.Clamp(((upperLength * upperLength) + (reach * reach) - (lowerLength * lowerLength))
                                / (2 * upperLength * reach), -1, 1);
        var sine = MathF.Sqrt(1 - (cosine * cosine));
        var newJoint = root + (along * (upperLength * cosine)) + (bend * (upperLength * sine));
        var newTip = root + (along * reach);

        upper.Rotation = FromTo(joint - root, newJoint - root) * upper.Rotation;
        middle.Rotation = FromTo(end.Position - newJoint, newTip - newJoint) * middle.Rotation;
    }

    private static Vector3 Perpendicular(Vector3 vector, Vector3 unitAxis) => vector - (unitAxis * Vector3.Dot(vector, unitAxis));

    /// <summary>The shortest rotation taking the direction of <paramref name="from"/> to that of <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }
}
