namespace Wrenfold.Simulation;

/// <summary>Outcome of a chest operation; every refusal changes nothing.</summary>
public enum StorageResult
{
    Success = 0,
    AccessDenied = 1,
    WrongResource = 2,
    EmptyHands = 3,
    Full = 4,
    Empty = 5,
    DestinationFull = 6,
}
