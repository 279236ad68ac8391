namespace Wrenfold.Simulation;

/// <summary>The hand cart as saved; a new record stands at the cart's home place, unhitched and empty.</summary>
public sealed class SavedCart
{
    // World position of the cart body.
    public float x = 3.75f;
    public float y = 0.56f;
    public float z = -20f;

    /// <summary>Heading of the cart body in degrees.</summary>
    public float yaw;

    /// <summary>The player was hauling it.</summary>
    public bool hitched;

    /// <summary>Its lots in loading order.</summary>
    public SavedCartLot?[]? lots = [];
}
