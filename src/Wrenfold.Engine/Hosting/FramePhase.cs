namespace Wrenfold.Engine.Hosting;

/// <summary>Where the frame loop is, in schedule order.</summary>
public enum FramePhase
{
    /// <summary>Between frames: scene building, tests' steps, drawing.</summary>
    Idle,
    EventPolling,
    PhysicsStep,
    Start,
    Update,
    LateUpdate,
    Destruction,
}
