namespace Wrenfold.Engine.Physics;

/// <summary>
/// The ground of a scene: a <see cref="Physics.HeightField"/> whose first sample sits at the object's origin,
/// scaled by the object's world scale. Terrains are static; a rigid body never carries one.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private HeightField? _heightField;

    /// <summary>The heights of the ground; none gives a terrain that collides with nothing.</summary>
    public HeightField? HeightField
    {
        get => _heightField;
        set
        {
            _heightField = value;
            if (Proxy is HeightFieldProxy terrain)
                terrain.Field = value;
        }
    }

    internal override ColliderProxy CreateProxy(PhysicsWorld world) => new HeightFieldProxy(world, this) { Field = _heightField };
}
