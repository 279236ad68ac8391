using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

// The proof that a restored cart stands free: nothing that stays or comes back is inside its box, and the player is not.
public sealed partial class SettlementPersistence
{
    /// <summary>Something that stays or comes back stands inside the restored cart.</summary>
    public const string CartPlaceTaken = "L’emplacement sauvegardé du chariot est occupé";

    /// <summary>The restored cart stands inside the restored player.</summary>
    public const string CartInPlayer = "Chariot sauvegardé dans le joueur";

    private const float ToleratedDepth = 0.02f;
    private const float RestingDepth = 0.04f;

    private void ValidateCartPose(CartView candidate, SceneObject staged, WorldResourcePile? carried, SettlementSnapshot snapshot)
    {
        var current = CurrentCart();
        var actor = Player().SceneObject;
        var box = current.GetComponent<BoxCollider>() ?? throw new InvalidOperationException("The cart has no box collider.");
        var position = candidate.Transform.Position;
        var rotation = candidate.Transform.Rotation;
        var physics = WorldPhysics.Of(Scene);

        foreach (var collider in SceneObjects<Collider>())
        {
            if (!collider.Enabled || collider.IsTrigger)
                continue;
            var owner = collider.SceneObject;
            if (WorldObjects.IsSelfOrDescendant(owner, candidate.SceneObject)
                || WorldObjects.IsSelfOrDescendant(owner, current.SceneObject)
                || WorldObjects.IsSelfOrDescendant(owner, actor)
                || (carried is not null && WorldObjects.IsSelfOrDescendant(owner, carried.SceneObject)))
                continue;
            var restored = WorldObjects.IsSelfOrDescendant(owner, staged);
            // Old lots and pieces are about to go; only what stays and what comes back can be in the way.
            if (!restored && (!owner.ActiveInHierarchy
                              || owner.GetComponentInParent<WorldResourcePile>(includeInactive: true) is not null
                              || owner.GetComponentInParent<ConstructionIdentity>(includeInactive: true) is not null))
                continue;

            Vector3 normal;
            float depth;
            var overlap = collider is BoxCollider other
                ? BoxesOverlap(box, position, rotation, other, out normal, out depth)
                : physics.Penetration(box, position, rotation, collider, out normal, out depth);
            // A touch, or the cart resting a little into the surface below it, is no obstacle.
            if (!overlap || depth <= ToleratedDepth || (normal.Y > 0.5f && depth < RestingDepth))
                continue;
            throw new InvalidDataException(CartPlaceTaken, new InvalidOperationException(Obstacle(collider, depth, normal)));
        }

        if (actor.GetComponent<CharacterController>() is { } controller && CapsuleInBox(controller, snapshot, box, position, rotation))
            throw new InvalidDataException(CartInPlayer);
    }

    // The saved player's capsule against the cart's box in the cart's own frame, with 2 cm of slack.
    private static bool CapsuleInBox(CharacterController controller, SettlementSnapshot snapshot, BoxCollider box, Vector3 position, Quaternion rotation)
    {
        var s = controller.Transform.LossyScale;
        var r = controller.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        var h = MathF.Max(0, (controller.Height * MathF.Abs(s.Y) * 0.5f) - r);
        var feet = new Vector3(snapshot.playerX, snapshot.playerY, snapshot.playerZ);
        var c = feet + Vector3.Transform(s * controller.Center, Rotations.FromEuler(0, snapshot.playerYaw, 0));
        var p = Vector3.Transform(c - position, Quaternion.Inverse(rotation));
        var k = box.Center;
        var z = box.Size;
        var dx = MathF.Max(0, MathF.Abs(p.X - k.X) - (z.X / 2));
        var dz = MathF.Max(0, MathF.Abs(p.Z - k.Z) - (z.Z / 2));
        var dy = MathF.Max(0, MathF.Abs(p.Y - k.Y) - h - (z.Y / 2));
        var slack = MathF.Max(0, r - ToleratedDepth);
        return (dx * dx) + (dy * dy) + (dz * dz) < slack * slack;
    }

    /// <summary>
    /// Separating-axis test of box <paramref name="a"/> placed at <paramref name="position"/> and
    /// <paramref name="rotation"/> against box <paramref name="b"/> where it stands; on overlap
    /// <paramref name="normal"/> points from b toward a and <paramref name="depth"/> is the smallest overlap.
    /// </summary>
    internal static bool BoxesOverlap(BoxCollider a, Vector3 position, Quaternion rotation, BoxCollider b, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = float.PositiveInfinity;

        var scaleA = a.Transform.LossyScale;
        var centreA = position + Vector3.Transform(scaleA * a.Center, rotation);
        ReadOnlySpan<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), Vector3.Transform(Vector3.UnitZ, rotation)];
        var halfA = Vector3.Abs(scaleA) * a.Size * 0.5f;

        var tb = b.Transform;
        var centreB = tb.TransformPoint(b.Center);
        ReadOnlySpan<Vector3> axesB = [tb.Right, tb.Up, tb.Forward];
        var halfB = Vector3.Abs(tb.LossyScale) * b.Size * 0.5f;

        Span<Vector3> candidates = stackalloc Vector3[15];
        var count = 0;
        foreach (var axis in axesA)
            candidates[count++] = axis;
        foreach (var axis in axesB)
            candidates[count++] = axis;
        foreach (var u in axesA)
        {
            foreach (var v in axesB)
            {
                var cross = Vector3.Cross(u, v);
                // Nearly parallel edges give no axis of their own.
                if (cross.LengthSquared() > 1e-5f)
                    candidates[count++] = Vector3.Normalize(cross);
            }
        }

        var offset = centreA - centreB;
        foreach (var axis in candidates[..count])
        {
            var rA = Project(halfA, axesA, axis);
            var rB = Project(halfB, axesB, axis);
            var d = Vector3.Dot(offset, axis);
            var overlap = rA + rB - MathF.Abs(d);
            if (overlap <= 0)
                return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = d >= 0 ? axis : -axis;
            }
        }
        return true;
    }

    private static float Project(Vector3 half, ReadOnlySpan<Vector3> axes, Vector3 axis) =>
        (half.X * MathF.Abs(Vector3.Dot(axis, axes[0])))
        + (half.Y * MathF.Abs(Vector3.Dot(axis, axes[1])))
        + (half.Z * MathF.Abs(Vector3.Dot(axis, axes[2])));

    private static string Obstacle(Collider collider, float depth, Vector3 normal) => string.Create(CultureInfo.InvariantCulture,
        $"{collider.SceneObject.Name} ({collider.GetType().Name}, position {collider.Transform.Position}, pénétration {depth:0.###}, normale {normal})");
}
