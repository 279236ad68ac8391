namespace Wrenfold.Core;

/// <summary>What a foot lands on.</summary>
public enum FootSurface
{
    Grass,
    Wood,
}
