namespace Wrenfold.Simulation;

/// <summary>An immutable buildable piece: what it costs and the box it occupies.</summary>
public sealed class BuildPieceDefinition
{
    public BuildPieceDefinition(
        string id, ResourceDefinition material, int cost, double width, double depth, double height, BuildPieceKind kind)
    {
        if (string.IsNullOrWhiteSpace(id))
            throw new ArgumentException("Piece ID required.", nameof(id));
        ArgumentNullException.ThrowIfNull(material);
        if (cost <= 0 || cost > material.MaxStackSize)
            throw new ArgumentOutOfRangeException(nameof(cost), cost, "Cost must be between 1 and the material's stack size.");
        if (!Positive(width) || !Positive(depth) || !Positive(height) || !Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(width), "Dimensions must be finite and positive, and the kind defined.");

        Id = id;
        Material = material;
        Cost = cost;
        Width = width;
        Depth = depth;
        Height = height;
        Kind = kind;
    }

    public string Id { get; }

    public ResourceDefinition Material { get; }

    /// <summary>Units of <see cref="Material"/> paid to place the piece.</summary>
    public int Cost { get; }

    /// <summary>Extent along the piece's own x axis, metres.</summary>
    public double Width { get; }

    /// <summary>Extent along the piece's own z axis, metres.</summary>
    public double Depth { get; }

    /// <summary>Extent upward from the pose point, metres.</summary>
    public double Height { get; }

    public BuildPieceKind Kind { get; }

    /// <summary>True when <paramref name="value"/> is neither infinite nor not-a-number.</summary>
    public static bool Finite(double value) => double.IsFinite(value);

    private static bool Positive(double value) => Finite(value) && value > 0;
}
