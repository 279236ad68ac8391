/*
 * Builds the state graph that CharacterAnimationDriver steers at run time. Create makes the states
 * first, then links them, and finally wraps them in two layers under one controller. The
 * conditions find their parameters by name, so "Speed", "Carrying" and "Activity" must read the
 * same in the conditions, the parameter list and the driver's hashes.
 */
using Wrenfold.Characters;
using Wrenfold.Core;
using Wrenfold.Engine.Animation;
using static Wrenfold.Engine.Animation.AnimatorConditionMode;

namespace Wrenfold.Content.Character;

/// <summary>
/// The character's animator controller. The base layer stands, walks or runs, with empty arms or holding a
/// load, blending walk into run by "Speed" and slowing the cycle below walking speed so the feet keep
/// their grip; "Carrying" switches to the loaded set. The "Activities" layer moves the upper body through
/// the gesture of "Activity". Both layers run the hands' pass.
/// </summary>
internal static class CharacterAnimatorSetup
{
    /// <summary>
    /// Higher than StopMoving so that a speed hovering near the limit doesn't flip the state back
    /// and forth: at 0.12 a standing character stays standing and a moving one keeps moving.
    /// </summary>
    private const float StartMoving = 0.15f;
    private const float StopMoving = 0.1f;
    private const float LocomotionFade = 0.2f;
    private const float GestureFade = 0.12f;

    public static AnimatorController Create()
    {
        var idle = new AnimatorState("Attente", [new(LocomotionClips.Idle(carrying: false), 0)]);
        var moving = Moving("Déplacement", carrying: false);
        var carryIdle = new AnimatorState("Attente chargé", [new(LocomotionClips.Idle(carrying: true), 0)]);
        var carryMoving = Moving("Déplacement chargé", carrying: true);
        var carrying = new AnimatorCondition("Carrying", If);
        var empty = new AnimatorCondition("Carrying", IfNot);
        var starts = new AnimatorCondition("Speed", Greater, StartMoving);
        var stops = new AnimatorCondition("Speed", Less, StopMoving);
        // Each transition changes either the load or the motion, not both: going from idle to
        // carryMoving passes through carryIdle or moving.
        idle.AddTransition(carryIdle, LocomotionFade, carrying);
        idle.AddTransition(moving, LocomotionFade, starts);
        moving.AddTransition(carryMoving, LocomotionFade, carrying);
        moving.AddTransition(idle, LocomotionFade, stops);
        carryIdle.AddTransition(idle, LocomotionFade, empty);
        carryIdle.AddTransition(carryMoving, LocomotionFade, starts);
        carryMoving.AddTransition(moving, LocomotionFade, empty);
        carryMoving.AddTransition(carryIdle, LocomotionFade, stops);

        var none = new AnimatorState("Aucune");
        var gestures = new (AnimatorState State, CharacterActivity Activity)[]
        {
            (new AnimatorState("Abattage", [new(ActivityClips.Felling(), 0)]), CharacterActivity.Harvest),
            (new AnimatorState("Sciage", [new(ActivityClips.Sawing(), 0)]), CharacterActivity.Workshop),
            (new AnimatorState("Martelage", [new(ActivityClips.Hammering(), 0)]), CharacterActivity.Build),
        };
        var states = new List<AnimatorState> { none };
        foreach (var (state, activity) in gestures)
        {
            states.Add(state);
            // The mode is written in full because a bare Equals would mean the method inherited
            // from object, which hides the statically imported name.
            state.AddTransition(none, GestureFade, new AnimatorCondition("Activity", AnimatorConditionMode.Equals, (int)CharacterActivity.None));
        }
        // Runs once the list is complete, so gestures also link to each other: three transitions
        // leave none and two leave each gesture, and Harvest can pass straight to Build. Without
        // the from != state test, a gesture would have a transition to itself whose condition
        // holds while it plays.
        foreach (var from in states)
            foreach (var (state, activity) in gestures)
                if (from != state)
                    from.AddTransition(state, GestureFade, new AnimatorCondition("Activity", AnimatorConditionMode.Equals, (int)activity));

        // The base layer must come first: the driver handles the hands in layer 0's pass until the
        // activity layer's weight exceeds 0.001, then in that layer's pass, so both need ikPass.
        return new AnimatorController("Personnage",
        [
            new AnimatorParameter("Speed", AnimatorParameterType.Float),
            new AnimatorParameter("Carrying", AnimatorParameterType.Bool),
            new AnimatorParameter("Activity", AnimatorParameterType.Int),
        ],
        [
            new AnimatorLayer("Base", [idle, moving, carryIdle, carryMoving], ikPass: true),
            new AnimatorLayer(CharacterAnimationDriver.ActivitiesLayer, states, 0, CharacterRig.UpperBody, ikPass: true),
        ]);
    }

    /// <summary>
    /// Empty and loaded sets share the same two thresholds, so a change of Carrying keeps the blend
    /// position between walk and run.
    /// </summary>
    private static AnimatorState Moving(string name, bool carrying) => new(name,
        [new(LocomotionClips.Walk(carrying), LocomotionClips.WalkSpeed), new(LocomotionClips.Run(carrying), LocomotionClips.RunSpeed)],
        "Speed", scaleOutsideThresholds: true);
}
