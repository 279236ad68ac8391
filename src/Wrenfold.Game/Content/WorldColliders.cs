using Wrenfold.Engine.Scenes;

namespace Wrenfold.Content;

/// <summary>Colliders of the authored ground; the terrain's own collider comes with the physics layer.</summary>
internal static class WorldColliders
{
    public static void AddTerrain(SceneObject ground) => _ = ground;
}
