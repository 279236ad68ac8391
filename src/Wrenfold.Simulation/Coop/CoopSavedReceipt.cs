namespace Wrenfold.Simulation;

/// <summary>A saved answer to one command: the command as executed and its result text.</summary>
public sealed class CoopSavedReceipt
{
    public CoopCommand? command;
    public string? result;
}
