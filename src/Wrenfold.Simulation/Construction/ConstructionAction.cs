namespace Wrenfold.Simulation;

/// <summary>What a journalled construction command did.</summary>
public enum ConstructionAction
{
    Place = 0,
    Move = 1,
    Remove = 2,
}
