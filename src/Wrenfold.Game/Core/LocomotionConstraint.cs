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

    /// <summary>Last word on the eased horizontal velocity.</summary>
    public virtual Vector3 FilterVelocity(Vector3 velocity) => velocity;
}
