using System.Numerics;

namespace Wrenfold.Engine.Input;

/// <summary>One finger on the screen: a stable id while it touches, its position in screen pixels.</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);
