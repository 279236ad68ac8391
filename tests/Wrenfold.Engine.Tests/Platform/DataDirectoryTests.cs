/*
 * Checks where the data directory lands on Linux: an absolute XDG_DATA_HOME wins, while a null,
 * empty or relative one falls back to .local/share under HOME.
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
        Skip.IfNot(OperatingSystem.IsLinux());
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // Variables are looked up through a delegate, so the cases leave the process environment
        // alone.
        Assert.Equal(expected, DataDirectory.Resolve(name => environment.GetValueOrDefault(name)));
    }
}
