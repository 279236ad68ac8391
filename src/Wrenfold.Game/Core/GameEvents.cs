using Wrenfold.Engine.Scenes;

namespace Wrenfold.Core;

/// <summary>
/// The scene's stream of <see cref="GameEvent"/>s: gameplay raises them where things happen, listeners (the
/// sound) turn them into what the player perceives. Raising with no listener costs a null check.
/// </summary>
public sealed class GameEvents
{
    public event Action<GameEvent>? Raised;

    /// <summary>The scene's stream, made on first use.</summary>
    public static GameEvents Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.GetOrAdd(static () => new GameEvents());
    }

    public void Raise(in GameEvent gameEvent) => Raised?.Invoke(gameEvent);
}
