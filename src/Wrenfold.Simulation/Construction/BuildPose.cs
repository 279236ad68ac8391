namespace Wrenfold.Simulation;

/// <summary>Where a piece stands in plot space: its base centre and its quarter turns about y.</summary>
public readonly record struct BuildPose
{
    /// <summary>Note the argument order: plan position, turns, then height.</summary>
    public BuildPose(double x, double z, int quarterTurns, double y)
    {
        X = x;
        Y = y;
        Z = z;
        QuarterTurns = quarterTurns;
    }

    public double X { get; }

    /// <summary>Height of the piece's base above the plot.</summary>
    public double Y { get; }

    public double Z { get; }

    public int QuarterTurns { get; }

    public bool IsValid =>
        BuildPieceDefinition.Finite(X) && BuildPieceDefinition.Finite(Z) && BuildPieceDefinition.Finite(Y)
        && Y >= 0 && Y <= 10 && QuarterTurns >= 0 && QuarterTurns <= 3;

    /// <summary>The four fields are numerically equal (unlike <c>Equals</c>, NaN is never the same).</summary>
    public bool SameAs(BuildPose other) =>
        X == other.X && Y == other.Y && Z == other.Z && QuarterTurns == other.QuarterTurns;
}
