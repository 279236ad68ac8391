namespace Wrenfold.Simulation;

/// <summary>Outcome of a processing station operation; every refusal changes nothing.</summary>
public enum StationResult
{
    Success = 0,
    Busy = 1,
    InsufficientInput = 2,
    InputFull = 3,
    OutputFull = 4,
    WrongResource = 5,
    EmptyInput = 6,
    EmptyOutput = 7,
    DestinationFull = 8,
    EmptyHands = 9,
}
