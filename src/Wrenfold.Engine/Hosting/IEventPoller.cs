namespace Wrenfold.Engine.Hosting;

/// <summary>
/// Something that delivers outside events on the main thread (network messages, interface pointer events).
/// Registered with <see cref="EngineRuntime.AddEventPoller"/>; polled every frame after the devices are read
/// and before the physics steps.
/// </summary>
public interface IEventPoller
{
    /// <summary>Delivers what arrived since the last poll, on the main thread.</summary>
    void PollEvents();
}
