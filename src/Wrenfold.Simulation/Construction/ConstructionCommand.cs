namespace Wrenfold.Simulation;

/// <summary>One journal entry of a construction site, saved as a JSON record.</summary>
public sealed class ConstructionCommand
{
    /// <summary>Unique on the site; a placement's command id is also the id of the piece it made.</summary>
    public string? commandId;

    /// <summary>The piece acted on; equal to <see cref="commandId"/> for a placement.</summary>
    public string? targetId;

    public string? definitionId;
    public ConstructionAction action;

    // Pose of a placement or move; zeros for a removal.
    public double x;
    public double y;
    public double z;
    public int rotation;

    public BuildPose Pose => new(x, z, rotation, y);
}
