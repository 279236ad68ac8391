namespace Wrenfold.Simulation;

// Bringing older formats up to the current one, in place. Both expect a snapshot already validated for
// its own version; on anything else they raise before changing a field.
public sealed partial class SettlementSnapshot
{
    /// <summary>
    /// Turns a version 1 snapshot (walls only) into version 2: every wall gets the plot's wall definition
    /// and one journalled placement under its own id. Any other version is left alone.
    /// </summary>
    public void UpgradeFromVersion1(BuildPieceDefinition wall)
    {
        ArgumentNullException.ThrowIfNull(wall);
        if (version != 1)
            return;
        if (walls is null)
            throw new ArgumentException(InvalidCounts);

        var history = new ConstructionCommand[walls.Length];
        for (var i = 0; i < walls.Length; i++)
        {
            var piece = walls[i] ?? throw new ArgumentException("Null saved construction.");
            history[i] = new ConstructionCommand
            {
                commandId = piece.id,
                targetId = piece.id,
                definitionId = wall.Id,
                action = ConstructionAction.Place,
                x = piece.x,
                y = 0,
                z = piece.z,
                rotation = piece.rotation,
            };
        }

        foreach (var piece in walls)
            piece!.definitionId = wall.Id;
        constructionHistory = history;
        version = 2;
    }

    /// <summary>
    /// Brings a version 1 or 2 snapshot to version 3 by adding the cart at its home place, or at the
    /// mirrored place across the path when the player stood within 2 m of home. Version 3 is left alone.
    /// </summary>
    public void UpgradeForCart(BuildPieceDefinition wall)
    {
        UpgradeFromVersion1(wall);
        if (version != 2)
            return;

        var added = new SavedCart();
        var dx = (double)playerX - added.x;
        var dz = (double)playerZ - added.z;
        if (dx * dx + dz * dz < 4)
            added.x = -added.x;
        cart = added;
        version = 3;
    }
}
