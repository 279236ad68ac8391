namespace Wrenfold.Engine.Platform;

/// <summary>Where the per-user persistent data of the application lives.</summary>
public static class DataDirectory
{
    /// <summary>The application's folder under the user's data directory.</summary>
    public const string ApplicationFolder = "wrenfold";

    /// <summary>
    /// Linux and other Unix: <c>$XDG_DATA_HOME/wrenfold</c>, or <c>~/.local/share/wrenfold</c> when the variable
    /// is unset, empty or relative (the base directory rules ignore relative values). Windows and macOS use
    /// their local application data folder.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null) =>
        UserDirectory.Resolve(environment, "XDG_DATA_HOME", [".local", "share"], Environment.SpecialFolder.LocalApplicationData);
}
