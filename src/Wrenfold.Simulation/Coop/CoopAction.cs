namespace Wrenfold.Simulation;

/// <summary>What a player's numbered command asks the co-op workshop to do.</summary>
public enum CoopAction
{
    Take = 0,
    Deposit = 1,
    Place = 2,
    GrantBuild = 3,
    Drop = 4,
}
