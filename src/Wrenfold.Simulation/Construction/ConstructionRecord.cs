namespace Wrenfold.Simulation;

/// <summary>One piece standing on a construction site; only the site creates and moves it.</summary>
public sealed class ConstructionRecord
{
    internal ConstructionRecord(string id, BuildPieceDefinition definition, BuildPose pose)
    {
        Id = id;
        Definition = definition;
        Pose = pose;
    }

    /// <summary>The command id of the placement that made the piece.</summary>
    public string Id { get; }

    public BuildPieceDefinition Definition { get; }

    public BuildPose Pose { get; internal set; }
}
