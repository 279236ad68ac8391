using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>Reaches a scene's physics as <c>scene.Physics</c>.</summary>
public static class ScenePhysicsAccess
{
    extension(Scene scene)
    {
        /// <summary>The scene's physics world, created on first use.</summary>
        public ScenePhysics Physics => ScenePhysics.Of(scene);
    }
}
