using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// What tells the ghost's verdict apart without its hue, for players who do not see red from green: a pale
/// outline along every edge of an accepted piece, a dark cross over the large faces of a refused one. Both are
/// drawn from the piece's own boxes (its colliders, read before the ghost loses them) and cast no shadow; the
/// light-against-dark contrast survives any colour vision, and no built piece wears either.
/// </summary>
internal sealed class GhostMarkings
{
    public const string OutlineName = "Contour valide";
    public const string CrossName = "Croix refusée";

    private const float EdgeThickness = 0.04f;
    private const float CrossThickness = 0.08f;
    // Just off the surface, so the marks neither flicker into the ghost's faces nor float visibly.
    private const float Lift = 0.006f;

    private static readonly Color OutlineColor = new(0.96f, 0.98f, 1f, 1);
    private static readonly Color CrossColor = new(0.1f, 0.03f, 0.03f, 1);

    private readonly SceneObject _outline;
    private readonly SceneObject _cross;

    private GhostMarkings(SceneObject outline, SceneObject cross)
    {
        _outline = outline;
        _cross = cross;
    }

    /// <summary>Adds both sets of marks under <paramref name="ghost"/>, one per box of <paramref name="colliders"/>, both hidden.</summary>
    public static GhostMarkings Add(SceneObject ghost, IReadOnlyList<Collider> colliders)
    {
        var scene = ghost.Scene ?? throw new InvalidOperationException("The ghost is not in a scene.");
        var outline = scene.CreateObject(OutlineName, ghost);
        var cross = scene.CreateObject(CrossName, ghost);
        var outlineMaterial = new Material(OutlineName, OutlineColor);
        var crossMaterial = new Material(CrossName, CrossColor);
        foreach (var collider in colliders)
        {
            if (collider is not BoxCollider box)
                continue;
            var (min, max) = Bounds(ghost.Transform, box);
            Outline(outline, outlineMaterial, min, max);
            Cross(cross, crossMaterial, min, max);
        }
        outline.SetActive(false);
        cross.SetActive(false);
        return new GhostMarkings(outline, cross);
    }

    /// <summary>Shows the outline for an accepted piece, the cross for a refused one, or neither when patterns are off.</summary>
    public void Show(bool accepted, bool patterns)
    {
        _outline.SetActive(patterns && accepted);
        _cross.SetActive(patterns && !accepted);
    }

    // The box in the ghost's own frame: pieces turn by quarter turns only, so the corners' bounds are the box.
    private static (Vector3 Min, Vector3 Max) Bounds(Transform root, BoxCollider box)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var half = box.Size / 2;
        for (var i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var local = root.InverseTransformPoint(box.Transform.TransformPoint(corner));
            min = Vector3.Min(min, local);
            max = Vector3.Max(max, local);
        }
        return (min, max);
    }

    private static void Outline(SceneObject parent, Material material, Vector3 min, Vector3 max)
    {
        var size = max - min;
        var centre = (min + max) / 2;
        var t = EdgeThickness;
        for (var a = -1; a <= 1; a += 2)
        {
            for (var b = -1; b <= 1; b += 2)
            {
                // Four edges along each axis, at the box's corners, grown by the bar's thickness to close the corners.
                Bar(parent, material, centre + new Vector3(0, a * size.Y / 2, b * size.Z / 2), Quaternion.Identity, new Vector3(size.X + t, t, t));
                Bar(parent, material, centre + new Vector3(a * size.X / 2, 0, b * size.Z / 2), Quaternion.Identity, new Vector3(t, size.Y + t, t));
                Bar(parent, material, centre + new Vector3(a * size.X / 2, b * size.Y / 2, 0), Quaternion.Identity, new Vector3(t, t, size.Z + t));
            }
        }
    }

    // Corner to corner over both faces of the box's largest pair.
    private static void Cross(SceneObject parent, Material material, Vector3 min, Vector3 max)
    {
        var size = max - min;
        var centre = (min + max) / 2;
        var normalAxis = size.X <= size.Y && size.X <= size.Z ? 0 : size.Y <= size.Z ? 1 : 2;
        var n = Axis(normalAxis);
        var u = Axis((normalAxis + 1) % 3);
        var v = Axis((normalAxis + 2) % 3);
        var a = Vector3.Dot(size, u);
        var b = Vector3.Dot(size, v);
        var depth = Vector3.Dot(size, n);
        var length = MathF.Sqrt((a * a) + (b * b));
        for (var side = -1; side <= 1; side += 2)
        {
            var face = centre + (n * side * ((depth / 2) + Lift + (CrossThickness / 2)));
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var along = Vector3.Normalize((u * a) + (v * b * sign));
                var across = Vector3.Cross(n, along);
                var rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(
                    along.X, along.Y, along.Z, 0,
                    across.X, across.Y, across.Z, 0,
                    n.X, n.Y, n.Z, 0,
                    0, 0, 0, 1));
                Bar(parent, material, face, rotation, new Vector3(length, CrossThickness, CrossThickness));
            }
        }
    }

    private static Vector3 Axis(int index) => index switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static void Bar(SceneObject parent, Material material, Vector3 position, Quaternion rotation, Vector3 size)
    {
        var bar = parent.Scene!.CreateObject("Trait", parent);
        bar.Transform.SetLocalPositionAndRotation(position, rotation);
        bar.Transform.LocalScale = size;
        var renderer = bar.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.UnitCube;
        renderer.Material = material;
        renderer.CastShadows = false;
    }
}
