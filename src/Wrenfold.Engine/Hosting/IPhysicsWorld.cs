namespace Wrenfold.Engine.Hosting;

/// <summary>
/// A scene's physics simulation, registered in <see cref="Scenes.Scene.Services"/> under this interface.
/// The frame loop calls <see cref="Step"/> once per fixed step, right after every component's
/// physics-step callback, with the fixed step as <paramref name="deltaTime"/>.
/// </summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Step(float deltaTime);
}
