namespace Wrenfold.Engine.Platform;

/// <summary>The base-directory rule that the data and the settings folders share.</summary>
internal static class UserDirectory
{
    /// <summary>
    /// Linux and other Unix: <c>$<paramref name="variable"/>/wrenfold</c>, or <c>~/<paramref name="fallback"/>/wrenfold</c>
    /// when the variable is unset, empty or relative (the base directory rules ignore relative values).
    /// Windows and macOS use <paramref name="folder"/>.
    /// </summary>
    public static string Resolve(
        Func<string, string?>? environment, string variable, string[] fallback, Environment.SpecialFolder folder)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(folder);
        }
        else
        {
            var xdg = environment(variable);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                root = xdg;
            }
            else
            {
                var home = environment("HOME");
                if (string.IsNullOrEmpty(home))
                    home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine([home, .. fallback]);
            }
        }
        return Path.Combine(root, DataDirectory.ApplicationFolder);
    }
}
