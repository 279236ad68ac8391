namespace Wrenfold.Engine.Platform;

/// <summary>How the game asks the desktop window to be: full screen or its size, frame cap (0 for none), vertical sync.</summary>
public sealed record WindowMode(bool Fullscreen, int Width, int Height, int FrameCap, bool VSync);
