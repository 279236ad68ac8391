namespace Wrenfold.Engine.Interface;

/// <summary>A TrueType font file that the backend loads on first use.</summary>
public sealed class FontAsset
{
    /// <summary>The resource name of the font that ships with the engine.</summary>
    public const string BuiltinName = "LegacyRuntime.ttf";

    /// <summary>The bundled font, which covers every character of the game's French texts.</summary>
    public static FontAsset Builtin { get; } = new(BuiltinName, Path.Combine("assets", "fonts", BuiltinName));

    public FontAsset(string name, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Name = name;
        FilePath = path;
    }

    public string Name { get; }

    /// <summary>The file, absolute or relative to the application's base directory.</summary>
    public string FilePath { get; }

    public string ResolvePath() =>
        Path.IsPathRooted(FilePath) ? FilePath : Path.Combine(AppContext.BaseDirectory, FilePath);

    public override string ToString() => Name;
}
