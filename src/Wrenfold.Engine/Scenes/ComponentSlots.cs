using System.Runtime.CompilerServices;

namespace Wrenfold.Engine.Scenes;

/// <summary>
/// Where a component sits in each of its scene's component lists (indexed by the list's slot number), so
/// that removing it needs no search.
/// </summary>
[InlineArray(Count)]
internal struct ComponentSlots
{
    public const int All = 0;
    public const int Update = 1;
    public const int LateUpdate = 2;
    public const int FixedUpdate = 3;
    public const int Count = 4;

    private int _first;
}
