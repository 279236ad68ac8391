using System.Numerics;
using Wrenfold.Simulation;

namespace Wrenfold.World.Resources;

public sealed partial class ConstructionPlotView
{
    /// <summary>A box in piece space, axis-aligned there: x along the piece's width, z along its depth, y up.</summary>
    public readonly struct Part
    {
        public readonly Vector3 center;
        public readonly Vector3 size;

        public Part(Vector3 c, Vector3 s)
        {
            center = c;
            size = s;
        }

        public override string ToString() => $"centre {center}, size {size}";
    }

    /// <summary>The boxes a piece is drawn and collides with, in a fixed order per kind.</summary>
    public static Part[] Parts(BuildPieceDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var w = (float)definition.Width;
        var h = (float)definition.Height;
        var d = (float)definition.Depth;
        return definition.Kind switch
        {
            BuildPieceKind.Doorway => [.. Frame(w, h, d)],
            BuildPieceKind.Window => [.. Frame(w, h, d), new(new(0, 0.2f * h, 0), new(0.44f * w, 0.4f * h, d))],
            BuildPieceKind.Table =>
            [
                new(new(0, h - 0.06f, 0), new(w, 0.12f, d)),
                Leg(w, h, d, -1, -1),
                Leg(w, h, d, -1, 1),
                Leg(w, h, d, 1, -1),
                Leg(w, h, d, 1, 1),
            ],
            _ => [new(new(0, h / 2, 0), new(w, h, d))],
        };
    }

    /// <summary><see cref="Parts"/> followed, for a doorway, by the closed door leaf.</summary>
    public static Part[] GeometryParts(BuildPieceDefinition definition)
    {
        var parts = Parts(definition);
        return definition.Kind == BuildPieceKind.Doorway ? [.. parts, DoorLeaf(definition)] : parts;
    }

    /// <summary>The closed door leaf of a doorway, in piece space.</summary>
    internal static Part DoorLeaf(BuildPieceDefinition definition)
    {
        var w = (float)definition.Width;
        var h = (float)definition.Height;
        var d = (float)definition.Depth;
        return new(new(0, 0.4f * h, -0.3f * d), LeafSize(w, h, d));
    }

    /// <summary>Where the door's hinge stands in piece space.</summary>
    internal static Vector3 HingePosition(BuildPieceDefinition definition) =>
        new(-0.2f * (float)definition.Width, 0, -0.3f * (float)definition.Depth);

    /// <summary>The leaf's centre relative to the hinge when closed.</summary>
    internal static Vector3 LeafOffset(BuildPieceDefinition definition) =>
        new(0.2f * (float)definition.Width, 0.4f * (float)definition.Height, 0);

    internal static Vector3 LeafSize(float w, float h, float d) => new(0.4f * w, 0.8f * h, 0.4f * d);

    private static Part[] Frame(float w, float h, float d) =>
    [
        new(new(-0.36f * w, 0.5f * h, 0), new(0.28f * w, h, d)),
        new(new(0.36f * w, 0.5f * h, 0), new(0.28f * w, h, d)),
        new(new(0, 0.91f * h, 0), new(0.44f * w, 0.18f * h, d)),
    ];

    private static Part Leg(float w, float h, float d, int sx, int sz) =>
        new(new(sx * 0.4f * w, (h - 0.12f) / 2, sz * 0.35f * d), new(0.12f, h - 0.12f, 0.12f));
}
