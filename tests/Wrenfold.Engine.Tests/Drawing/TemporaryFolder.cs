namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>A fresh folder under the system's temporary directory, deleted with everything in it.</summary>
internal sealed class TemporaryFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("wrenfold-draw-").FullName;

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
