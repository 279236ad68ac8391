/*
 * Checks where the data and config directories resolve to. The resolvers are handed a lookup over
 * a dictionary, so the cases need not change the process's environment. The last test instead
 * starts a runtime with an explicit data directory and reads back its config path.
 */
using Wrenfold.Engine.Platform;

namespace Wrenfold.Engine.Tests.Platform;

public sealed class DataDirectoryTests
{
    [SkippableTheory]
    [InlineData("/data/xdg", "/home/ada", "/data/xdg/wrenfold")]
    [InlineData(null, "/home/ada", "/home/ada/.local/share/wrenfold")]
    [InlineData("", "/home/ada", "/home/ada/.local/share/wrenfold")]
    [InlineData("relative/dir", "/home/ada", "/home/ada/.local/share/wrenfold")]
    public void Follows_the_base_directory_rules(string? xdg, string home, string expected)
    {
        // The expected paths follow the Linux layout, so elsewhere the case is reported as
        // skipped, not as passed.
        Skip.IfNot(OperatingSystem.IsLinux());
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // A null, empty or relative XDG value falls back to the home directory: "relative/dir"
        // with "/home/ada" gives "/home/ada/.local/share/wrenfold".
        Assert.Equal(expected, DataDirectory.Resolve(name => environment.GetValueOrDefault(name)));
    }
}

public sealed class ConfigDirectoryTests
{
    [SkippableTheory]
    [InlineData("/conf/xdg", "/home/ada", "/conf/xdg/wrenfold")]
    [InlineData(null, "/home/ada", "/home/ada/.config/wrenfold")]
    [InlineData("relative/dir", "/home/ada", "/home/ada/.config/wrenfold")]
    public void Follows_the_base_directory_rules(string? xdg, string home, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, ConfigDirectory.Resolve(name => environment.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_runtime_given_its_own_data_directory_keeps_its_settings_there_too()
    {
        // The random suffix keeps runs from sharing a directory.
        var data = Path.Combine(Path.GetTempPath(), "wrenfold-config-" + Guid.NewGuid().ToString("N"));
        using var runtime = new Wrenfold.Engine.Hosting.EngineRuntime(new Wrenfold.Engine.Hosting.EngineOptions
        {
            DataDirectory = data, LogToConsole = false, LogToFile = false,
        });
        Assert.Equal(Path.Combine(data, "config"), runtime.Application.ConfigPath);
    }
}
