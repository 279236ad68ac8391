namespace Wrenfold.Engine.Platform;

/// <summary>Where the per-user settings of the application live (kept apart from saves and logs).</summary>
public static class ConfigDirectory
{
    /// <summary>
    /// Linux and other Unix: <c>$XDG_CONFIG_HOME/wrenfold</c>, or <c>~/.config/wrenfold</c> when the variable is
    /// unset, empty or relative. Windows and macOS use their application data folder.
    /// </summary>
    public static string Resolve(Func<string, string?>? environment = null) =>
        UserDirectory.Resolve(environment, "XDG_CONFIG_HOME", [".config"], Environment.SpecialFolder.ApplicationData);
}
