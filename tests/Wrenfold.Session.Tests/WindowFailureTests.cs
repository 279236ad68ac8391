/*
 * Starts the program with an unusable DISPLAY and no mode option, so that opening its window
 * fails, and checks the exit code and message.
 */
namespace Wrenfold.Session.Tests;

public sealed class WindowFailureTests
{
    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "X11: Failed to open display :987")] // set, but no server answers there
    public void A_window_that_cannot_open_ends_the_program_with_exit_1_and_one_line_saying_why(string display, string reason)
    {
        using var folder = new SessionFolder();
        using var program = new ProgramProcess(folder.Root, new Dictionary<string, string> { ["DISPLAY"] = display });

        program.AssertExitCode(1);
        // Assert.Single fails on no match as well as on several, so exactly one line may start
        // with this prefix.
        var line = Assert.Single(program.Output.Split('\n'), l => l.StartsWith("Wrenfold:", StringComparison.Ordinal));
        Assert.Equal($"Wrenfold: impossible d'ouvrir la fenêtre : {reason}. "
                     + "Sans écran, lancez avec -wrenfold-headless (ou -wrenfold-coop-server).", line.TrimEnd('\r'));
        Assert.DoesNotContain("WARNING", program.Output);
    }
}
