namespace Wrenfold.Engine.Interface;

/// <summary>What one panel draws, back to front, rebuilt only when something visible changed.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Screen pixels per panel unit.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Grows by one at each rebuild, so that a backend can keep derived data while it stays the same.</summary>
    public int Version { get; private set; }

    internal void Reset(float scale)
    {
        _commands.Clear();
        Scale = scale;
        Version++;
    }

    internal void Add(in DrawCommand command) => _commands.Add(command);
}
