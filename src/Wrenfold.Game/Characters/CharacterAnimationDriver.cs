using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Characters;

/// <summary>
/// Feeds the animator beside it from what the character does: the horizontal speed measured from its
/// motion, whether it carries a load and its activity as the movement filter reports them. Fades the
/// "Activities" layer in and out, shows the harvest or build tool in the right hand during its activity, and in
/// the hands' pass grips the carried load with both hands and the harvest tool's handle with the left, or
/// holds on to whatever the movement filter says the hands hold (a towed cart's grips), leaning into the pull.
/// Network avatars get their speed and carry state through <see cref="SetNetworkMotion"/> instead.
/// </summary>
public sealed class CharacterAnimationDriver : Component, IAnimatorIKHandler
{
    public const string ActivitiesLayer = "Activities";
    public const string CarryAnchorName = "CarryAnchor";

    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int Carrying = Animator.StringToHash("Carrying");
    private static readonly int ActivityParameter = Animator.StringToHash("Activity");

    private const float MaxSpeed = 8;
    private const float TeleportDistance = 1;
    private const float StillSpeed = 0.03f;
    private const float SpeedDampTime = 0.12f;
    private const float LayerFadeRate = 8;
    private const float CarryGripWeight = 0.85f;
    private const float GripRate = 6;
    private const float HandSpread = 0.26f;
    private const float HandleGrip = 0.14f;
    private const float ActiveLayerWeight = 0.001f;
    private const float PullLeanDegrees = 5;
    private const float HoldReach = 0.75f;
    // Between the shoulders, in the moving object's frame.
    private static readonly Vector3 ShoulderPoint = new(0, 1.22f, 0);
    private const float LeanRate = 30;

    // In front of the torso, in the moving object's frame, when the character has no carry anchor.
    private static readonly Vector3 DefaultHoldPoint = new(0, 0.85f, 0.55f);

    // The handle across the fist, pointing out of the thumb's side.
    private static readonly Quaternion ToolInHand = Rotations.FromEuler(0, 90, 90);

    /// <summary>Held while harvesting; optional.</summary>
    public Template? harvestToolPrefab;

    /// <summary>Held during the build gesture; optional.</summary>
    public Template? buildToolPrefab;

    private SceneObject? _harvestTool;
    private SceneObject? _buildTool;
    private int _activityLayer = -1;
    private Animator? _animator;
    private Transform _motionRoot = null!;
    private Transform? _carryAnchor;
    private LocomotionConstraint? _constraint;
    private Vector3 _previousPosition;
    private bool _externalCarry;
    private bool _externalState;
    private bool _externalMotion;
    private float _externalSpeed;
    private float _handWeight;
    private float _holdWeight;
    private Vector3 _leftHold;
    private Vector3 _rightHold;
    private float _lean;

    public SceneObject? HarvestTool => _harvestTool;

    public SceneObject? BuildTool => _buildTool;

    /// <summary>Index of the animator's "Activities" layer, −1 without one.</summary>
    public int ActivityLayerIndex => _activityLayer;

    /// <summary>Current weight of the two-hand carry grip, 0..0.85.</summary>
    public float HandWeight => _handWeight;

    /// <summary>Current weight of the hands on outside holds (a towed cart's grips), 0..1.</summary>
    public float HoldWeight => _holdWeight;

    /// <summary>Degrees the body leans forward into a pull.</summary>
    public float Lean => _lean;

    private CharacterActivity Activity => _constraint?.Activity ?? CharacterActivity.None;

    private bool IsCarrying => _externalState ? _externalCarry : _constraint?.UsesCarryPose ?? false;

    /// <summary>
    /// Speed and carry state from outside, for avatars the network moves: from now on the speed is never
    /// measured and the filter's carry pose never consulted. The speed is taken within 0..8 m/s.
    /// </summary>
    public void SetNetworkMotion(float speed, bool carrying)
    {
        _externalMotion = true;
        _externalState = true;
        // A damaged message must not poison the animator with a NaN.
        _externalSpeed = float.IsNaN(speed) ? 0 : Math.Clamp(speed, 0, MaxSpeed);
        _externalCarry = carrying;
    }

    /// <summary>Carry state from outside; the speed stays measured.</summary>
    public void SetCarryState(bool carrying)
    {
        _externalCarry = carrying;
        _externalState = true;
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
            _animator.ApplyRootMotion = false;
        FindCharacter();
        _previousPosition = _motionRoot.Position;
        if (_animator is not null)
        {
            _activityLayer = _animator.GetLayerIndex(ActivitiesLayer);
            if (_activityLayer >= 0)
                _animator.SetLayerWeight(_activityLayer, 0);
        }
        _harvestTool = MakeTool(harvestToolPrefab, "Harvest tool");
        _buildTool = MakeTool(buildToolPrefab, "Build tool");
    }

    protected override void Start()
    {
        // The filter may be added to the character after its model (scenes are built in any order).
        if (_constraint is null)
            FindCharacter();
    }

    protected override void OnEnable() => _previousPosition = _motionRoot.Position;

    protected override void OnDisable()
    {
        Show(_harvestTool, false);
        Show(_buildTool, false);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_animator?.Controller is null || dt <= 0)
            return;
        var position = _motionRoot.Position;
        var step = position - _previousPosition;
        step.Y = 0;
        _previousPosition = position;

        var distance = step.Length();
        var speed = _externalMotion ? _externalSpeed : distance > TeleportDistance ? 0 : MathF.Min(distance / dt, MaxSpeed);
        _animator.SetFloat(Speed, speed < StillSpeed ? 0 : speed, SpeedDampTime, dt);
        _animator.SetBool(Carrying, IsCarrying);

        var activity = Activity;
        if (_activityLayer >= 0)
        {
            _animator.SetInteger(ActivityParameter, (int)activity);
            var weight = _animator.GetLayerWeight(_activityLayer);
            _animator.SetLayerWeight(_activityLayer, MoveTowards(weight, activity != CharacterActivity.None ? 1 : 0, LayerFadeRate * dt));
        }
        Show(_harvestTool, activity == CharacterActivity.Harvest);
        Show(_buildTool, activity == CharacterActivity.Build);

        // Into the pull while walking with something held behind, upright again otherwise.
        var pulling = speed > StillSpeed * 10 && _constraint is not null && _constraint.TryGetHandHolds(out _, out _);
        var lean = MoveTowards(_lean, pulling ? PullLeanDegrees : 0, LeanRate * dt);
        if (lean != _lean)
        {
            _lean = lean;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _lean * (MathF.PI / 180));
        }
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (_animator is null || !_animator.IsHuman)
            return;
        var acting = _activityLayer >= 0 && _animator.GetLayerWeight(_activityLayer) > ActiveLayerWeight ? _activityLayer : 0;
        if (layerIndex != acting)
            return;
        // Only holds within the arms' reach are taken: a hauler who stepped back towards the cart lets go.
        var holding = _constraint is not null && _constraint.TryGetHandHolds(out _leftHold, out _rightHold)
                      && Vector3.Distance((_leftHold + _rightHold) / 2, _motionRoot.TransformPoint(ShoulderPoint)) <= HoldReach;
        _holdWeight = MoveTowards(_holdWeight, holding ? 1 : 0, GripRate * Time.DeltaTime);
        if (_holdWeight > 0)
        {
            _animator.SetIKPositionWeight(AvatarGoal.LeftHand, _holdWeight);
            _animator.SetIKPosition(AvatarGoal.LeftHand, _leftHold);
            _animator.SetIKPositionWeight(AvatarGoal.RightHand, _holdWeight);
            _animator.SetIKPosition(AvatarGoal.RightHand, _rightHold);
            return;
        }
        _handWeight = MoveTowards(_handWeight, IsCarrying ? CarryGripWeight : 0, GripRate * Time.DeltaTime);

        var hold = _carryAnchor?.Position ?? _motionRoot.TransformPoint(DefaultHoldPoint);
        var right = _motionRoot.Right;
        _animator.SetIKPositionWeight(AvatarGoal.LeftHand, _handWeight);
        _animator.SetIKPosition(AvatarGoal.LeftHand, hold - (right * HandSpread));
        _animator.SetIKPositionWeight(AvatarGoal.RightHand, _handWeight);
        _animator.SetIKPosition(AvatarGoal.RightHand, hold + (right * HandSpread));

        if (Activity == CharacterActivity.Harvest && _harvestTool is not null)
        {
            var tool = _harvestTool.Transform;
            _animator.SetIKPositionWeight(AvatarGoal.LeftHand, CarryGripWeight);
            _animator.SetIKPosition(AvatarGoal.LeftHand, tool.Position + (tool.Up * HandleGrip));
        }
    }

    private void FindCharacter()
    {
        _motionRoot = (GetComponentInParent<CharacterController>(includeInactive: true)?.SceneObject ?? SceneObject).Transform;
        _constraint = GetComponentInParent<LocomotionConstraint>(includeInactive: true);
        _carryAnchor = _constraint is null ? null : FindDirectChild(_constraint.SceneObject, CarryAnchorName);
    }

    private static Transform? FindDirectChild(SceneObject parent, string name)
    {
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (string.Equals(children[i].SceneObject.Name, name, StringComparison.Ordinal))
                return children[i];
        return null;
    }

    private SceneObject? MakeTool(Template? template, string name)
    {
        if (template is null || _animator is not { IsHuman: true } || _animator.GetBoneTransform(HumanBone.RightHand) is not { } hand)
            return null;
        var tool = template.Instantiate(hand.SceneObject, hand.Position, hand.Rotation);
        tool.Name = name;
        tool.Transform.SetLocalPositionAndRotation(Vector3.Zero, ToolInHand);
        tool.SetActive(false);
        return tool;
    }

    private static void Show(SceneObject? tool, bool visible)
    {
        if (tool is { IsDestroyed: false } && tool.ActiveSelf != visible)
            tool.SetActive(visible);
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + (MathF.Sign(target - current) * maxStep);
}
