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
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg;
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home))
                    home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, ".local", "share");
            }
        }
        return Path.Combine(root, ApplicationFolder);
    }
}
