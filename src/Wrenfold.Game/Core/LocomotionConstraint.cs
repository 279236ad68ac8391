using System.Numerics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Core;

/// <summary>
/// A movement filter offered to the motor (speed, running, last word on velocity) and to the animation
/// driver (carry pose, activity).
/// </summary>
public abstract class LocomotionConstraint : Component
{
    /// <summary>Multiplier of the target speed; the motor clamps it to 0..1.</summary>
    public abstract float SpeedScale { get; }

    public abstract bool AllowsRunning { get; }

    public virtual bool UsesCarryPose => false;

    public virtual CharacterActivity Activity => CharacterActivity.None;

    /// <summary>
    /// Where both hands hold on to something outside the character (a towed cart's grips), in world space;
    /// false when they hold nothing there.
    /// </summary>
    public virtual bool TryGetHandHolds(out Vector3 left, out Vector3 right)
    {
        left = right = Vector3.Zero;
        return false;
    }

    /// <summary>Last word on the eased horizontal velocity.</summary>
    public virtual Vector3 FilterVelocity(Vector3 velocity) => velocity;
}
