using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// Puts a <see cref="NetworkManager"/> in the scene: the frame loop polls it in its networking phase
/// (after the devices, before the physics steps) from the time its object is first active until it is
/// destroyed, so every network callback runs on the main thread at one fixed point of the frame.
/// Destroying it (or the scene) shuts the manager down. Warnings go to the engine log. Each arriving
/// datagram wakes the runtime (<see cref="EngineRuntime.Wake"/>), so a host that waits for wake-ups
/// delivers it between frames.
/// </summary>
public sealed class NetworkManagerComponent : Component, IEventPoller
{
    private EngineRuntime? _runtime;

    public NetworkManagerComponent() => Manager = new NetworkManager(Transport, Warn);

    /// <summary>Where the manager connects or listens; set it before starting.</summary>
    public UdpTransport Transport { get; } = new();

    /// <summary>The manager: configure, start and send through it; the component only polls and stops it.</summary>
    public NetworkManager Manager { get; }

    void IEventPoller.PollEvents() => Manager.Poll();

    protected override void Awake()
    {
        _runtime = Runtime;
        _runtime.AddEventPoller(this);
        // What arrives between frames is delivered at once by a host that waits for wake-ups.
        Manager.Arrived = _runtime.Wake;
    }

    protected override void OnDestroy()
    {
        _runtime?.RemoveEventPoller(this);
        _runtime = null;
        Manager.Arrived = null;
        Manager.Shutdown();
    }

    private void Warn(string message)
    {
        if (Scene?.Runtime is { } runtime)
            runtime.Log.Warning(message, this);
    }
}
