namespace Wrenfold.Core;

/// <summary>What the character is busy with, for animation and tools.</summary>
public enum CharacterActivity
{
    None = 0,
    Harvest = 1,
    Workshop = 2,
    Build = 3,
}
