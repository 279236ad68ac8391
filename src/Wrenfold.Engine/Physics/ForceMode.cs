namespace Wrenfold.Engine.Physics;

/// <summary>How <c>AddForce</c> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force = 0,

    /// <summary>An acceleration in m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration = 1,

    /// <summary>An impulse in N·s, applied at once.</summary>
    Impulse = 2,

    /// <summary>A change of velocity in m/s, applied at once.</summary>
    VelocityChange = 3,
}
