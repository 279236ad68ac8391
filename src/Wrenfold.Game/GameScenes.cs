/*
 * Pairs each of the two scene names with its build method in the scene manager; the methods are
 * handed over uncalled, and a null manager throws first.
 */
using Wrenfold.Content;
using Wrenfold.Engine.Scenes;

namespace Wrenfold;

/// <summary>The game's scenes, registered by name with the engine.</summary>
public static class GameScenes
{
    public const string Prototype = "Wrenfold_Prototype";
    public const string CoopPrototype = Multiplayer.CoopPrototype.SceneName;

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Prototype, PrototypeScene.Build);
        scenes.Register(CoopPrototype, CoopScene.Build);
    }
}
