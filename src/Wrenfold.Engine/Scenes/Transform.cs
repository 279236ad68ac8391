using System.Numerics;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Placement of a <see cref="SceneObject"/>: local position, rotation and scale relative to its parent.
/// Axes: y up, +z forward, +x right; <see cref="Quaternion"/> rotations compose as parent * local.
/// </summary>
public sealed class Transform
{
    private static long s_lastStamp;

    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private long _stamp = NextStamp();

    private long _worldCacheStamp = -1;
    private Matrix4x4 _localToWorld;
    private long _inverseCacheStamp = -1;
    private Matrix4x4 _worldToLocal;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Grows whenever this transform's world placement may have changed, by its own edit or an ancestor's.
    /// Compare with a remembered value to know whether to resynchronise (physics bodies, renderers).
    /// </summary>
    public long ChangeStamp
    {
        get
        {
            var stamp = _stamp;
            for (var t = _parent; t is not null; t = t._parent)
                if (t._stamp > stamp) stamp = t._stamp;
            return stamp;
        }
    }

    /// <summary>Position relative to the parent (the world for a root).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>
    /// World scale along the object's own axes: exact unless a turned child of a non-uniformly scaled parent
    /// is skewed, where it is the nearest unskewed size.
    /// </summary>
    public Vector3 LossyScale => _parent is null ? _localScale : ScaleAlong(LocalToWorldMatrix, Rotation);

    /// <summary>The object's +x axis in the world; <see cref="Up"/> and <see cref="Forward"/> are +y and +z.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Row-vector matrix: <c>Vector3.Transform(local, LocalToWorldMatrix)</c> gives the world point.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var stamp = ChangeStamp;
            if (stamp != _worldCacheStamp)
            {
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.LocalToWorldMatrix;
                _worldCacheStamp = stamp;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            var stamp = ChangeStamp;
            if (stamp != _inverseCacheStamp)
            {
                // A zero scale has no inverse; collapse to the origin rather than spreading NaNs.
                _worldToLocal = Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
                _inverseCacheStamp = stamp;
            }
            return _worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        LocalRotation = rotation;
    }

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, keeping its up axis towards <paramref name="worldUp"/> (y when omitted).</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(forward, worldUp ?? Vector3.UnitY);
    }

    /// <summary>The rotation that takes +z to <paramref name="forward"/> and +y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the local axes (row-vector convention).
        var basis = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Local point to world point (scale, rotation and position).</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Local direction to world direction (rotation only; length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Local vector to world vector (rotation and scale, no position).</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: a root of its scene), appended last.
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values stay and the world placement follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, _parent))
            return;
        if (parent is not null)
        {
            if (parent.IsChildOf(this))
                throw new ArgumentException($"'{parent.SceneObject.Name}' is inside '{SceneObject.Name}'; a parent cannot be its own descendant.", nameof(parent));
            if (!ReferenceEquals(parent.SceneObject.Scene, SceneObject.Scene))
                throw new InvalidOperationException($"'{SceneObject.Name}' and '{parent.SceneObject.Name}' belong to different scenes.");
            // Under a destroyed parent the object would drop out of the scene without ever being destroyed itself.
            parent.SceneObject.ThrowIfDestroyed();
        }
        SceneObject.ThrowIfDestroyed();

        var position = Position;
        var rotation = Rotation;
        var world = LocalToWorldMatrix;

        var wasActive = SceneObject.ActiveInHierarchy;
        if (_parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) SceneObject.Scene?.AddRoot(SceneObject);
        else parent._children.Add(this);

        if (keepWorldPlacement)
        {
            _localPosition = parent is null ? position : Vector3.Transform(position, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            // The parent's scale acts along its own axes, which a turned child does not share: divide it out
            // through the matrices rather than axis by axis.
            _localScale = ScaleAlong(parent is null ? world : world * parent.WorldToLocalMatrix, _localRotation);
        }
        Touch();
        SceneObject.HierarchyChanged(wasActive);
    }

    /// <summary>The scale of <paramref name="matrix"/> along the axes of <paramref name="rotation"/> (signed, so mirroring stays).</summary>
    private static Vector3 ScaleAlong(in Matrix4x4 matrix, Quaternion rotation)
    {
        var axes = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            (matrix.M11 * axes.M11) + (matrix.M12 * axes.M12) + (matrix.M13 * axes.M13),
            (matrix.M21 * axes.M21) + (matrix.M22 * axes.M22) + (matrix.M23 * axes.M23),
            (matrix.M31 * axes.M31) + (matrix.M32 * axes.M32) + (matrix.M33 * axes.M33));
    }

    internal void SetParentForCreation(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) SceneObject.Scene?.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = null;
    }

    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Touch();
    }

    private void Touch()
    {
        _stamp = NextStamp();
        SceneObject.Scene?.CountTransformChange();
    }

    // Stamps only need to grow along a chain of ancestors; one source for all scenes keeps a prototype's
    // stamps in order with those of the scene its copies join. Scenes may run on parallel test threads.
    private static long NextStamp() => Interlocked.Increment(ref s_lastStamp);
}
