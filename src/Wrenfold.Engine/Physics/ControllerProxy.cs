using System.Numerics;
using Jitter2.LinearMath;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// A kinematic character: an upright capsule moved by <see cref="Move"/> with collide-and-slide. It keeps
/// <see cref="SkinWidth"/> away from everything it touches, climbs steps up to <see cref="StepOffset"/> high
/// and refuses ground steeper than <see cref="SlopeLimit"/>. It is blocked by static colliders, other
/// controllers and rigid bodies alike, and never pushes anything.
/// </summary>
/// <remarks>
/// A move runs in three passes: up (the move's rise, or a lift of about the step offset while walking on
/// the ground), sideways (horizontal only: every obstacle acts as a wall, so neither an edge nor a slope can
/// lift the capsule), then down (the lift back plus the move's fall). Climbing a step or a walkable slope is
/// therefore always "lift, walk, land"; when the landing is steeper than the slope limit, the move is redone
/// without the lift.
/// </remarks>
internal sealed class ControllerProxy
{
    // The capsule clears a step of exactly the step offset by this margin.
    private const float StepClearance = 0.005f;
    private const float MinimumGap = 0.002f;
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 3;

    private readonly ColliderProxy[] _overlaps = new ColliderProxy[16];
    private float _skinWidth = 0.08f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _groundHeight;
    private Vector3 _settled;

    public ControllerProxy(PhysicsWorld world, object? owner)
    {
        World = world;
        Capsule = new CapsuleProxy(world, owner);
    }

    public PhysicsWorld World { get; }

    public CapsuleProxy Capsule { get; }

    public float SkinWidth
    {
        get => _skinWidth;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(SkinWidth));
            _skinWidth = value;
        }
    }

    public float StepOffset
    {
        get => _stepOffset;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(StepOffset));
            _stepOffset = value;
        }
    }

    /// <summary>Steepest walkable ground, degrees from horizontal (0 to 180).</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set
        {
            PhysicsGuard.SlopeAngle(value, nameof(SlopeLimit));
            _slopeLimit = value;
        }
    }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>True when the last move ended touching something below.</summary>
    public bool IsGrounded => (CollisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The object's position (the capsule's centre is offset from it by the centre).</summary>
    public Vector3 Position => Capsule.Position;

    private float Gap => MathF.Max(_skinWidth, MinimumGap);

    /// <summary>
    /// Moves by <paramref name="delta"/> with collisions. A controller that is not in the world (disabled)
    /// does not move and reports nothing.
    /// </summary>
    public CollisionFlags Move(Vector3 delta)
    {
        PhysicsGuard.Displacement(delta, nameof(delta));
        if (!Capsule.InWorld)
            return CollisionFlags = CollisionFlags.None;
        // Placed elsewhere since the last move (a teleport): what it stood on then no longer counts.
        if (Capsule.Position != _settled)
            CollisionFlags = CollisionFlags.None;
        var start = Depenetrate(Capsule.WorldCenter(Capsule.Position));
        World.SweptNearBody = false;
        var horizontal = new Vector3(delta.X, 0f, delta.Z);
        // Lifted so that the capsule's bottom clears the last ground by the step offset, however close to
        // that ground it stood.
        var bottom = start.Y - Capsule.WorldHalfSegment - Capsule.WorldRadius;
        var lift = IsGrounded && delta.Y <= 0f && horizontal.LengthSquared() > 1e-12f
            ? Math.Clamp(_groundHeight + _stepOffset + StepClearance - bottom, 0f, _stepOffset + StepClearance)
            : 0f;
        var cosLimit = MathF.Cos(_slopeLimit * (MathF.PI / 180f));
        var (end, flags, landing) = Pass(start, horizontal, delta.Y, lift, cosLimit);
        // A lifted move stands only where a step of at most the step offset or walkable ground took it.
        if (lift > 0f && landing is { } land &&
            (land.Normal.Y < cosLimit - 1e-4f || land.Height - _groundHeight > _stepOffset + StepClearance))
            (end, flags, landing) = Pass(start, horizontal, delta.Y, 0f, cosLimit);
        if (landing is { } ground)
            _groundHeight = ground.Height;
        // A sweep that starts touching a shape does not see it, so a body the capsule came to touch during the
        // move (or one that leans over it) can be entered: it is put out of where the capsule ends, too. Only a
        // body near the way can be; with none, the extra test is skipped.
        if (World.SweptNearBody)
            end = Depenetrate(end);
        CollisionFlags = flags;
        Capsule.SetPose(end - Vector3.Transform(Capsule.ScaledCenter, Capsule.Rotation), Capsule.Rotation, Capsule.Scale);
        _settled = Capsule.Position;
        return flags;
    }

    /// <summary>One try of a move: up by the rise or lift, sideways, then down by the lift and the fall.</summary>
    private (Vector3 End, CollisionFlags Flags, (Vector3 Normal, float Height)? Landing) Pass(Vector3 center,
        Vector3 horizontal, float rise, float lift, float cosLimit)
    {
        var flags = CollisionFlags.None;
        var up = MathF.Max(rise, 0f) + lift;
        var lifted = 0f;
        if (up > 0f)
        {
            var moved = Sweep(ref center, Vector3.UnitY, up, out _);
            if (moved < up && rise > 0f)
                flags |= CollisionFlags.Above;
            lifted = rise > 0f ? 0f : moved;
        }
        if (Slide(ref center, horizontal))
            flags |= CollisionFlags.Sides;
        (Vector3, float)? landing = null;
        var down = lifted + MathF.Max(-rise, 0f);
        if (down > 0f && Fall(ref center, down, cosLimit, stopOnFirst: lift > 0f, out var normal, out var height))
        {
            flags |= CollisionFlags.Below;
            landing = (normal, height);
        }
        return (center, flags, landing);
    }

    /// <summary>Moves along a unit direction until something is <see cref="Gap"/> ahead; returns the distance.</summary>
    private float Sweep(ref Vector3 center, Vector3 direction, float distance, out RaycastHit hit)
    {
        var gap = Gap;
        if (!World.CapsuleCast(Capsule.WorldRadius, Capsule.WorldHalfSegment, center, direction, distance + gap, Capsule,
                out hit))
        {
            center += direction * distance;
            return distance;
        }
        // Back off so that the gap is kept along the surface normal, not only along the motion.
        var facing = MathF.Max(-Vector3.Dot(direction, hit.Normal), 0.2f);
        var moved = Math.Clamp(hit.Distance - gap / facing, 0f, distance);
        center += direction * moved;
        return moved;
    }

    /// <summary>
    /// The face under a contact point: its normal and height. A capsule resting on an edge gets a tilted
    /// contact normal from it; what matters for walking is the face there, found by a short ray straight down
    /// just beyond the contact, away from the capsule's axis (onto the step's top, or up the slope). Landing
    /// from a step's lift on a face steeper than the slope limit, rays further out (up to the radius) look for
    /// a top within the step offset: a terrain's ledge is a steep face the capsule touches below its top, where
    /// a box's is an edge. The height is the top's, so that the step offset counts to it.
    /// </summary>
    private (Vector3 Normal, float Height) GroundUnder(RaycastHit contact, Vector3 center, float cosLimit, bool stepping)
    {
        var outward = new Vector3(contact.Point.X - center.X, 0f, contact.Point.Z - center.Z);
        outward = outward.LengthSquared() > 1e-10f ? Vector3.Normalize(outward) : Vector3.Zero;
        if (!World.RaycastExcluding(contact.Point + outward * 0.005f + Vector3.UnitY * 0.05f, -Vector3.UnitY, 0.1f,
                PhysicsLayers.All, Capsule, out var ground))
            return (contact.Normal, contact.Point.Y);
        if (ground.Normal.Y >= cosLimit || !stepping || outward == Vector3.Zero)
            return (ground.Normal, MathF.Max(ground.Point.Y, contact.Point.Y));
        var rise = _stepOffset + StepClearance;
        for (var reach = 0.25f; reach <= 1f; reach += 0.25f)
        {
            var origin = contact.Point + outward * (reach * Capsule.WorldRadius) + Vector3.UnitY * rise;
            if (World.RaycastExcluding(origin, -Vector3.UnitY, rise + 0.05f, PhysicsLayers.All, Capsule, out var top) &&
                top.Normal.Y >= cosLimit)
                return (top.Normal, MathF.Max(top.Point.Y, contact.Point.Y));
        }
        return (ground.Normal, MathF.Max(ground.Point.Y, contact.Point.Y));
    }

    private bool Slide(ref Vector3 center, Vector3 motion)
    {
        var blocked = false;
        Vector3? firstWall = null;
        for (var i = 0; i < SlideIterations; i++)
        {
            var length = motion.Length();
            if (length < 1e-6f)
                break;
            var direction = motion / length;
            var moved = Sweep(ref center, direction, length, out var hit);
            if (moved >= length)
                break;
            blocked = true;
            // Every obstacle is a wall here: its horizontal normal only, so sliding never lifts the capsule.
            var wall = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
            wall = wall.LengthSquared() > 1e-8f ? Vector3.Normalize(wall) : -direction;
            motion = direction * (length - moved);
            motion -= wall * MathF.Min(0f, Vector3.Dot(motion, wall));
            // In a corner of two walls the only free way is vertical: stop.
            if (firstWall is { } first && Vector3.Dot(motion, first) < -1e-6f)
                break;
            firstWall ??= wall;
        }
        return blocked;
    }

    /// <summary>
    /// Moves down; ground steeper than the limit is slid along downhill unless <paramref name="stopOnFirst"/>.
    /// Returns whether anything was touched, with the last ground's normal and contact height.
    /// </summary>
    private bool Fall(ref Vector3 center, float distance, float cosLimit, bool stopOnFirst, out Vector3 normal,
        out float height)
    {
        normal = Vector3.UnitY;
        height = 0f;
        var touched = false;
        var direction = -Vector3.UnitY;
        for (var i = 0; i < SlideIterations && distance > 1e-6f; i++)
        {
            var moved = Sweep(ref center, direction, distance, out var hit);
            if (moved >= distance)
                break;
            touched = true;
            (normal, height) = GroundUnder(hit, center, cosLimit, stepping: stopOnFirst);
            if (stopOnFirst || normal.Y >= cosLimit)
                break;
            var rest = direction * (distance - moved);
            rest -= normal * Vector3.Dot(rest, normal);
            distance = rest.Length();
            if (distance < 1e-6f)
                break;
            direction = rest / distance;
        }
        return touched;
    }

    /// <summary>
    /// Resolves what the capsule overlaps (a body that moved into it, a teleport): the capsule comes out of
    /// static colliders, other controllers and kinematic bodies, and a dynamic body that came into it is put
    /// back out of it, losing its speed towards it. The controller is not pushed by bodies, and a body landing
    /// on it must not press it into the ground either: the body stops on it.
    /// </summary>
    /// <remarks>
    /// The capsule is tested grown by half the minimum gap, so that one merely touching a surface is also
    /// lifted clear of it: a sweep that starts in contact would not see that surface.
    /// </remarks>
    private Vector3 Depenetrate(Vector3 center)
    {
        var radius = Capsule.WorldRadius + 0.5f * MinimumGap;
        var half = Capsule.WorldHalfSegment;
        var convex = new CapsuleSupport(radius, half);
        for (var iteration = 0; iteration < DepenetrationIterations; iteration++)
        {
            var extent = new Vector3(radius, radius + half, radius);
            var bounds = JitterConversion.ToJitterBox(center - extent, center + extent);
            var count = World.OverlapConvex(convex, center, bounds, Capsule, _overlaps);
            var pushed = false;
            for (var i = 0; i < count; i++)
            {
                var other = _overlaps[i];
                if (!World.PenetrationInto(convex, center.ToJitter(), JQuaternion.Identity, other, other.CurrentPosition,
                        other.CurrentRotation, out var direction, out var depth) || depth <= 1e-5f)
                    continue;
                // Put a little further off than touching, so that this move's sweeps see the body from outside
                // rather than start in contact with it and pass through.
                if (other.Body is { IsKinematic: false } body)
                    body.PushOut(-direction * (depth + MinimumGap));
                else
                    center += direction * depth;
                pushed = true;
            }
            if (!pushed)
                break;
        }
        return center;
    }
}
