using Wrenfold.Engine.Rendering;

namespace Wrenfold.Engine.Interface;

/// <summary>One colour per side of a box's border.</summary>
public readonly record struct EdgeColors(Color Left, Color Top, Color Right, Color Bottom);
