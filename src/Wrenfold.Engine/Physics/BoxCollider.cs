using System.Numerics;

namespace Wrenfold.Engine.Physics;

/// <summary>A box of local <see cref="Center"/> and <see cref="Size"/>, scaled by its object's world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's frame (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsGuard.Finite(value, nameof(Center));
            _center = value;
            if (Proxy is BoxProxy box)
                box.Center = value;
        }
    }

    /// <summary>Size of the box before the object's world scale; (1, 1, 1) by default.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsGuard.NonNegative(value, nameof(Size));
            _size = value;
            if (Proxy is BoxProxy box)
                box.Size = value;
        }
    }

    internal override ColliderProxy CreateProxy(PhysicsWorld world) => new BoxProxy(world, this) { Center = _center, Size = _size };
}
