using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Characters;

/// <summary>
/// Walks and runs the character over the ground: movement intent, relative to a reference (the camera), eased
/// into a horizontal velocity, shaped by an optional movement filter, kept on the ground or falling, and the
/// character turned to face the intent. Drives the character controller on the same object; no jumping.
/// </summary>
public sealed class CozyCharacterMotor : Component
{
    public const string SetupError = "Wrenfold: motor requires commands and a movement reference.";
    public const string ControllerError = "Wrenfold: motor requires a character controller on its object.";

    // Below these squared lengths there is no input, and no direction to face.
    private const float InputThreshold = 0.001f;

    public PlayerCommandSource? commands;
    public SceneObject? movementReference;
    public LocomotionConstraint? locomotionConstraint;
    public float walkSpeed = 2.6f;
    public float runSpeed = 5.2f;
    public float acceleration = 12;
    public float deceleration = 18;
    public float rotationSpeed = 540;
    public int groundMask = 1;
    public float groundProbeDistance = 0.22f;
    public float gravity = 24;
    public float groundStickSpeed = 4;
    public float terminalFallSpeed = 40;

    private CharacterController? _controller;
    private Vector3 _horizontalVelocity;
    private float _verticalVelocity;

    /// <summary>The eased planar velocity, world frame.</summary>
    public Vector3 HorizontalVelocity => _horizontalVelocity;

    /// <summary>Vertical speed, positive up: −<see cref="groundStickSpeed"/> on the ground, falling otherwise.</summary>
    public float VerticalVelocity => _verticalVelocity;

    public void Configure(PlayerCommandSource source, SceneObject reference)
    {
        commands = source;
        movementReference = reference;
    }

    public void ConfigureConstraint(LocomotionConstraint? constraint) => locomotionConstraint = constraint;

    protected override void Awake()
    {
        _controller = GetComponent<CharacterController>();
        if (commands is null || movementReference is null)
        {
            Log.Error(SetupError, this);
            Enabled = false;
        }
        else if (_controller is null)
        {
            Log.Error(ControllerError, this);
            Enabled = false;
        }
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0 || commands is null || movementReference is null || _controller is null)
            return;

        var input = commands.Movement;
        if (input.LengthSquared() > 1f)
            input = Vector2.Normalize(input);
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY,
            Rotations.Yaw(movementReference.Transform.Rotation) * (MathF.PI / 180f));
        var intent = Vector3.Transform(new Vector3(input.X, 0, input.Y), heading);

        var constraint = locomotionConstraint;
        var mayRun = constraint?.AllowsRunning ?? true;
        var scale = constraint is null ? 1f : Math.Clamp(constraint.SpeedScale, 0f, 1f);
        var speed = commands.Run && mayRun ? runSpeed : walkSpeed;
        var target = intent * (speed * scale);

        var rate = input.LengthSquared() > InputThreshold ? acceleration : deceleration;
        _horizontalVelocity = MoveTowards(_horizontalVelocity, target, rate * dt);
        if (constraint is not null)
            _horizontalVelocity = constraint.FilterVelocity(_horizontalVelocity);

        var motion = GroundedMotion(dt);
        var flags = _controller.Move((motion + (Vector3.UnitY * _verticalVelocity)) * dt);
        if ((flags & CollisionFlags.Above) != 0 && _verticalVelocity > 0)
            _verticalVelocity = 0;

        if (intent.LengthSquared() > InputThreshold)
        {
            var facing = Transform.LookRotation(intent, Vector3.UnitY);
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, facing, rotationSpeed * dt);
        }
    }

    /// <summary>
    /// Probes the ground under the capsule and returns this frame's horizontal motion: along the ground when
    /// standing on it, without any uphill part on a face too steep to walk. Updates the vertical speed.
    /// </summary>
    private Vector3 GroundedMotion(float dt)
    {
        var controller = _controller!;
        var bottom = Transform.TransformPoint(controller.Center) - (Vector3.UnitY * (controller.Height * 0.5f));
        var probeRadius = controller.Radius * 0.85f;
        var hit = Scene!.Physics.SphereCast(bottom + (Vector3.UnitY * (probeRadius + 0.1f)), probeRadius, -Vector3.UnitY,
            groundProbeDistance + 0.1f, groundMask, out var ground);
        var slope = hit ? AngleFromUp(ground.Normal) : 0f;
        var grounded = hit && slope <= controller.SlopeLimit;

        var motion = _horizontalVelocity;
        if (grounded && _verticalVelocity <= 0)
        {
            _verticalVelocity = -groundStickSpeed;
            return motion - (ground.Normal * Vector3.Dot(motion, ground.Normal));
        }

        _verticalVelocity = MathF.Max(_verticalVelocity - (gravity * dt), -terminalFallSpeed);
        if (hit && slope > controller.SlopeLimit)
        {
            var down = -Vector3.UnitY;
            var downhill = down - (ground.Normal * Vector3.Dot(down, ground.Normal));
            var length = downhill.Length();
            downhill = length > 0.00001f ? downhill / length : Vector3.Zero;
            var along = Vector3.Dot(motion, downhill);
            if (along < 0)
                motion -= downhill * along;
        }
        return motion;
    }

    private static float AngleFromUp(Vector3 normal) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(normal), Vector3.UnitY), -1f, 1f)) * (180f / MathF.PI);

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxStep)
    {
        var offset = target - current;
        var distance = offset.Length();
        return distance <= maxStep || distance == 0f ? target : current + (offset * (maxStep / distance));
    }
}
