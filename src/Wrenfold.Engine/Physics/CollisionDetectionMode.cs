namespace Wrenfold.Engine.Physics;

/// <summary>How a rigid body is kept from passing through thin or fast-approaching colliders.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts are found at the end of each step only.</summary>
    Discrete = 0,

    /// <summary>Swept against static colliders.</summary>
    Continuous = 1,

    /// <summary>Swept against static colliders and other moving bodies.</summary>
    ContinuousDynamic = 2,
}
