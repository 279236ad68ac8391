using Wrenfold.Engine.Hosting;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Screen-space drawing after the 3D pass (the interface documents, debug text). Passes draw in ascending
/// <see cref="Order"/> with Raylib's 2D calls, in window pixels.
/// </summary>
public interface IOverlayPass
{
    int Order { get; }

    void Draw(EngineRuntime runtime);
}
