using System.Numerics;
using Wrenfold.Camera;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

// Piece objects and the physical free-space test that must pass before a piece is placed or moved.
public sealed partial class ConstructionPlotView
{
    private const float MinimumGroundUp = 0.98f;
    private const float MaximumGroundStep = 0.08f;

    private readonly List<WorldHit> _hits = [];
    // Definitions are immutable, so their boxes are computed once per plot.
    private readonly Dictionary<BuildPieceDefinition, Part[]> _geometry = new(ReferenceEqualityComparer.Instance);

    /// <summary>The piece's object, inactive under the plot; the caller sets its identity and activates it.</summary>
    public SceneObject CreatePiece(BuildPieceDefinition definition, BuildPose pose)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var scene = Scene ?? throw new InvalidOperationException("The plot is not in a scene.");
        var piece = scene.CreateObject(definition.Id);
        piece.SetActive(false);
        piece.AddComponent<ConstructionIdentity>();
        // Walls and roofs between the camera and the character turn see-through rather than push the camera in.
        piece.AddComponent<CameraFade>();
        piece.Transform.SetParent(Transform, keepWorldPlacement: true);
        piece.Transform.SetPositionAndRotation(WorldPosition(pose), WorldRotation(pose));

        var index = CatalogIndex(definition.Id);
        var appearance = index >= 0 ? AuthoredCatalog?.Piece(index)?.Appearance : null;
        if (appearance is not null)
        {
            var look = appearance.Instantiate(piece, piece.Transform.Position, piece.Transform.Rotation);
            look.Transform.SetLocalPositionAndRotation(appearance.Root.Transform.LocalPosition, appearance.Root.Transform.LocalRotation);
            look.Transform.LocalScale = appearance.Root.Transform.LocalScale;
            foreach (var part in Parts(definition))
            {
                var box = piece.AddComponent<BoxCollider>();
                box.Center = part.center;
                box.Size = part.size;
            }
        }
        else
        {
            foreach (var part in Parts(definition))
                CreateBox(piece, part.center, part.size);
        }

        if (definition.Kind == BuildPieceKind.Doorway)
        {
            var hinge = scene.CreateObject("Charnière");
            hinge.Transform.SetParent(piece.Transform, keepWorldPlacement: false);
            hinge.Transform.SetLocalPositionAndRotation(HingePosition(definition), Quaternion.Identity);
            var w = (float)definition.Width;
            var leaf = CreateBox(hinge, LeafOffset(definition), LeafSize(w, (float)definition.Height, (float)definition.Depth));
            piece.AddComponent<ConstructionDoor>().Configure(hinge, leaf);
        }
        return piece;
    }

    public SceneObject CreateWall(BuildPose pose) => CreatePiece(Wall, pose);

    /// <summary>A plain box: the primitive cube with its collider, scaled to <paramref name="size"/>, in the wall material.</summary>
    public SceneObject CreateBox(SceneObject parent, Vector3 center, Vector3 size)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var box = WorldObjects.CreateCube(parent, "Planche", WallMaterial);
        box.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        box.Transform.SetLocalPositionAndRotation(center, Quaternion.Identity);
        box.Transform.LocalScale = size;
        return box;
    }

    public bool GeometryClear(BuildPose pose, SceneObject? actor) => GeometryClear(Wall, pose, actor, null);

    /// <summary>
    /// Whether the piece may stand at <paramref name="pose"/>: in the builder's sight, its boxes (and a
    /// doorway's closed leaf) free of everything but <paramref name="ignored"/>, and, at ground level, on
    /// flat plain ground under its ends and centre.
    /// </summary>
    public bool GeometryClear(BuildPieceDefinition definition, BuildPose pose, SceneObject? actor, SceneObject? ignored) =>
        GeometryClear(definition, pose, actor, ignored, out _);

    /// <summary>
    /// <see cref="GeometryClear(BuildPieceDefinition, BuildPose, SceneObject?, SceneObject?)"/>, naming what is in the
    /// way: <paramref name="blocker"/> is the object in the line of sight or in the piece's space, or null when the
    /// pose is no place at all or the ground under it is not flat and plain.
    /// </summary>
    public bool GeometryClear(BuildPieceDefinition definition, BuildPose pose, SceneObject? actor, SceneObject? ignored, out SceneObject? blocker)
    {
        ArgumentNullException.ThrowIfNull(definition);
        blocker = null;
        ArgumentNullException.ThrowIfNull(actor);
        var physics = WorldPhysics.Of(Scene);
        var p = WorldPosition(pose);
        var q = WorldRotation(pose);
        // A pose that is no place at all is simply not clear.
        if (!ResourceDropPlacement.Finite(p) || !ResourceDropPlacement.Finite(actor.Transform.Position))
            return false;
        var h = (float)definition.Height;

        var eye = actor.Transform.Position + Vector3.UnitY;
        var middle = p + new Vector3(0, MathF.Min(h / 2, 1), 0);
        physics.LinecastAll(eye, middle, WorldLayers.SolidMask, _hits);
        foreach (var hit in _hits)
        {
            if (!WorldObjects.IsSelfOrDescendant(hit.SceneObject, ignored))
            {
                blocker = hit.SceneObject;
                return false;
            }
        }

        if (!_geometry.TryGetValue(definition, out var parts))
            _geometry[definition] = parts = GeometryParts(definition);
        foreach (var part in parts)
        {
            var half = Vector3.Max(new Vector3(0.005f), part.size / 2 - new Vector3(0.01f));
            blocker = physics.FirstOverlap(p + Vector3.Transform(part.center, q), half, q, WorldLayers.BodiesMask, ignored);
            if (blocker is not null)
                return false;
        }

        if (pose.Y > 0.001)
            return true;

        var w = (float)definition.Width;
        for (var i = -1; i <= 1; i++)
        {
            var probe = p + Vector3.Transform(new Vector3(i * 0.48f * w, 0, 0), q);
            if (!physics.NearestRayHit(probe + new Vector3(0, 0.2f, 0), -Vector3.UnitY, 0.4f, WorldLayers.SolidMask, ignored, _hits, out var ground))
                return false;
            if (ground.Normal.Y < MinimumGroundUp
                || ResourceTarget.Of(ground.SceneObject) is not null
                || ground.SceneObject.GetComponentInParent<ConstructionIdentity>(includeInactive: true) is not null
                || MathF.Abs(ground.Point.Y - p.Y) > MaximumGroundStep)
                return false;
        }
        return true;
    }
}
