using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Interface;

namespace Wrenfold.Engine.Raylib.Interface;

/// <summary>Draws the runtime's interface documents over the scene; it also gives them the window's font metrics.</summary>
internal sealed class InterfaceOverlayPass(EngineRuntime runtime) : IOverlayPass
{
    private readonly RaylibInterfaceRenderer _renderer = new(InterfaceSystem.Of(runtime).Host);

    /// <summary>The interface comes after every other screen-space pass.</summary>
    public int Order => 1000;

    public void Draw(EngineRuntime runtime) => _renderer.Draw();
}
