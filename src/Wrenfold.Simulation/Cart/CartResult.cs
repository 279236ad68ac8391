namespace Wrenfold.Simulation;

/// <summary>Outcome of a cart operation; every refusal changes nothing.</summary>
public enum CartResult
{
    Success = 0,
    AccessDenied = 1,
    HandsOccupied = 2,
    Busy = 3,
    EmptyHands = 4,
    Empty = 5,
    Full = 6,
    WrongResource = 7,
    DestinationFull = 8,
}
