namespace Wrenfold.Simulation;

/// <summary>Outcome of a construction preview or command; every refusal leaves the site unchanged.</summary>
public enum BuildResult
{
    Success = 0,
    AccessDenied = 1,
    InvalidPose = 2,
    OutsidePlot = 3,
    Overlap = 4,
    Blocked = 5,
    InsufficientMaterials = 6,
    CommandConflict = 7,
    UnknownConstruction = 8,
    SupportRequired = 9,
    AlreadyApplied = 10,
}
