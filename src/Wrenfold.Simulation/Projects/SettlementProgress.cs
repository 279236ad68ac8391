namespace Wrenfold.Simulation;

/// <summary>
/// What the settlement shows of a player's progress, read from the world as it stands: nothing here is
/// stored, so a loaded save shows its projects done.
/// </summary>
/// <param name="TreesFelled">Trees whose reserve has been harvested at least once.</param>
/// <param name="WoodAtSawmill">Raw wood lies in the sawmill, is being sawn, or planks wait at its output.</param>
/// <param name="PlanksMade">Planks exist anywhere outside the sawmill's input: lots, hands, cart, chest or pieces.</param>
/// <param name="PlanksInChest">Planks kept in the chest.</param>
/// <param name="Pieces">The pieces standing on the plot.</param>
/// <param name="DemolishedMassGrams">Mass of the pieces removed from the plot; anything removed was once built.</param>
public readonly record struct SettlementProgress(
    int TreesFelled,
    bool WoodAtSawmill,
    bool PlanksMade,
    int PlanksInChest,
    IReadOnlyList<ConstructionRecord> Pieces,
    long DemolishedMassGrams);
