namespace Wrenfold.Simulation;

/// <summary>Whether a resource is raw material or a processed product.</summary>
public enum ResourceStage
{
    Raw = 0,
    Processed = 1,
}
