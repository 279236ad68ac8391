using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Rendering;

public static partial class Primitives
{
    // The primitive cube is a unit cube: its own box collider is the default one (centre 0, size 1).
    static partial void AddPrimitiveCollider(SceneObject cube) => cube.AddComponent<BoxCollider>();
}
