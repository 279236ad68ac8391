namespace Wrenfold.Simulation;

/// <summary>Outcome of an inventory operation; every refusal leaves both sides unchanged.</summary>
public enum ResourceResult
{
    Success = 0,
    InvalidQuantity = 1,
    InsufficientQuantity = 2,
    MassCapacityExceeded = 3,
    StackCapacityExceeded = 4,
    SlotCapacityExceeded = 5,
    ResourceMismatch = 6,
    SameInventory = 7,
    HandsOccupied = 8,
    EmptyHands = 9,
}
