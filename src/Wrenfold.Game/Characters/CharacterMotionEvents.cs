using System.Numerics;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using Wrenfold.Engine.Scenes;
using Wrenfold.World.Resources;

namespace Wrenfold.Characters;

/// <summary>
/// Raises the character's bodily events from its animation: a <see cref="GameEventKind.Footstep"/> each time a
/// foot plants in the walk or run cycle (on wood when a built piece is underfoot), and the axe's or the hammer's
/// strike at the moment of impact of the felling and hammering gestures. Works for the local character and for
/// network avatars alike, since both are animated.
/// </summary>
public sealed class CharacterMotionEvents : Component
{
    // Where in each cycle something lands (normalised time): the left foot starts its stance at 0, the right at
    // 0.5; the axe meets the wood between the top of the swing and the follow-through, the hammer at its strike.
    private static readonly float[] FootPlants = [0f, 0.5f];
    private const float AxeImpact = 0.58f;
    private const float HammerImpact = 0.72f;
    private const float RunningSpeed = 4;
    private const float ProbeHeight = 0.4f;

    private static readonly int Speed = Animator.StringToHash("Speed");
    private static readonly int Carrying = Animator.StringToHash("Carrying");

    private Animator? _animator;
    private int _activities = -1;
    private AnimatorState? _baseState;
    private float _baseTime;
    private AnimatorState? _gestureState;
    private float _gestureTime;
    private GameEvents? _events;

    protected override void Start()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        _activities = _animator?.GetLayerIndex(CharacterAnimationDriver.ActivitiesLayer) ?? -1;
        _events = GameEvents.Of(Scene!);
    }

    protected override void LateUpdate()
    {
        if (_animator?.Controller is null || _events is null)
            return;
        var baseState = _animator.GetCurrentState(0);
        var baseTime = _animator.GetNormalizedTime(0);
        if (baseState == _baseState && baseState?.BlendParameter is not null && _animator.GetFloat(Speed) > 0.2f)
        {
            foreach (var plant in FootPlants)
            {
                if (Crossed(_baseTime, baseTime, plant))
                    Step();
            }
        }
        _baseState = baseState;
        _baseTime = baseTime;

        if (_activities < 0)
            return;
        var gesture = _animator.GetCurrentState(_activities);
        var gestureTime = _animator.GetNormalizedTime(_activities);
        if (gesture == _gestureState && _animator.GetLayerWeight(_activities) > 0.5f)
        {
            var (kind, impact) = gesture?.Name switch
            {
                "Abattage" => (GameEventKind.Chop, AxeImpact),
                "Martelage" => (GameEventKind.HammerKnock, HammerImpact),
                _ => ((GameEventKind?)null, 0f),
            };
            if (kind is { } strike && Crossed(_gestureTime, gestureTime, impact))
                _events.Raise(new GameEvent(strike, ToolPosition()));
        }
        _gestureState = gesture;
        _gestureTime = gestureTime;
    }

    private void Step()
    {
        var speed = _animator!.GetFloat(Speed);
        var feet = Transform.Position;
        _events!.Raise(new GameEvent(GameEventKind.Footstep, feet, speed >= RunningSpeed ? 1 : 0.6f,
            _animator.GetBool(Carrying), SurfaceUnder(feet)));
    }

    private FootSurface SurfaceUnder(Vector3 feet)
    {
        var physics = WorldPhysics.Of(Scene);
        return physics.Raycast(feet + new Vector3(0, ProbeHeight, 0), -Vector3.UnitY, ProbeHeight * 2, WorldLayers.SolidMask, out var hit)
               && hit.SceneObject.GetComponentInParent<ConstructionIdentity>() is not null
            ? FootSurface.Wood
            : FootSurface.Grass;
    }

    private Vector3 ToolPosition() =>
        _animator!.GetBoneTransform(HumanBone.RightHand)?.Position ?? Transform.Position + new Vector3(0, 1, 0);

    /// <summary>Whether a cycle going from <paramref name="from"/> to <paramref name="to"/> (wrapping at 1) passed <paramref name="mark"/>.</summary>
    private static bool Crossed(float from, float to, float mark) =>
        from <= to ? from < mark && mark <= to : mark > from || mark <= to;
}
