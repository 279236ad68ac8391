namespace Wrenfold.Engine.Raylib;

/// <summary>No window could be opened (no display, no OpenGL).</summary>
public sealed class DisplayUnavailableException(string message) : InvalidOperationException(message);
