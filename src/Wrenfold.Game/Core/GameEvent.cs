using System.Numerics;

namespace Wrenfold.Core;

/// <summary>One event: what happened, where (null for the interface), how strongly, and on what ground.</summary>
public readonly record struct GameEvent(GameEventKind Kind, Vector3? Position = null, float Intensity = 1, bool Heavy = false,
    FootSurface Surface = FootSurface.Grass);
