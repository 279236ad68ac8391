namespace Wrenfold.Engine.Platform;

/// <summary>Where the per-user settings of the application live (kept apart from saves and logs).</summary>
public static class ConfigDirectory
{
    /// <summary>
    /// Linux and other Unix: <c>$XDG_CONFIG_HOME/wrenfold</c>, or <c>~/.config/wrenfold</c> when the variable is
    /// unset, empty or relative. Windows and macOS use their application data folder.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            var xdg = environment("XDG_CONFIG_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg;
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home))
                    home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, ".config");
            }
        }
        return Path.Combine(root, DataDirectory.ApplicationFolder);
    }
}
