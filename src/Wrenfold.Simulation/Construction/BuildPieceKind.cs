namespace Wrenfold.Simulation;

/// <summary>The six kinds of buildable piece; the numbers are part of the catalog signature.</summary>
public enum BuildPieceKind
{
    Wall = 0,
    Doorway = 1,
    Window = 2,
    Floor = 3,
    Roof = 4,
    Table = 5,
}
