namespace Wrenfold.Engine.Tests.Interface;

/// <summary>Tests that open the process's one window never run alongside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Name = "Window";
}
