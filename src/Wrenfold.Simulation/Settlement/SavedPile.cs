namespace Wrenfold.Simulation;

/// <summary>One lot of one resource as saved, on the ground or in the hands.</summary>
public sealed class SavedPile
{
    public string? resourceId;
    public int quantity;

    // World position of the lot; for the hands, the player's position.
    public float x;
    public float y;
    public float z;
}
