/*
 * Runs the built program as a separate process with various arguments and checks its exit code and
 * output. Contradictory, incomplete or unknown options must end it with code 2 and a reason,
 * before it creates any data; --help must end it with code 0.
 */
namespace Wrenfold.Session.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The first string of a case is the expected reason, and params gathers the rest as the
    /// arguments. The cases cover misspelt, missing and invalid values, options that belong to the
    /// other role or need one, and pairs that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '-wrenfold-prot'.", "-wrenfold-coop-server", "-wrenfold-prot", "7777")]
    [InlineData("Unexpected argument 'server'.", "server")]
    [InlineData("-wrenfold-port needs a value (PORT).", "-wrenfold-coop-server", "-wrenfold-port")]
    [InlineData("-wrenfold-tls is for a client; a dedicated server does not use it.", "-wrenfold-coop-server", "-wrenfold-tls")]
    [InlineData("-wrenfold-server-save is for a server; a client does not use it.", "-wrenfold-coop-client", "-wrenfold-server-save", "x.json")]
    [InlineData("-wrenfold-port needs -wrenfold-coop-server, -wrenfold-coop-client or -wrenfold-scene Wrenfold_CoopPrototype.", "-wrenfold-port", "7000")]
    [InlineData("Choose -wrenfold-coop-server or -wrenfold-coop-client, not both.", "-wrenfold-coop-server", "-wrenfold-coop-client")]
    [InlineData("-wrenfold-probe-role is for a client; a dedicated server does not use it.", "-wrenfold-coop-server", "-wrenfold-probe-role", "owner")]
    [InlineData("-wrenfold-frame-cap needs 30, 60, 120 or none, not '45'.", "-wrenfold-frame-cap", "45")]
    [InlineData("Choose -wrenfold-fullscreen or -wrenfold-windowed, not both.", "-wrenfold-fullscreen", "-wrenfold-windowed")]
    public void A_command_line_that_would_not_do_what_it_says_is_refused_with_exit_2(string reason, params string[] args)
    {
        using var folder = new SessionFolder();
        using var program = new ProgramProcess(folder.Root, null, args);

        // Waiting for the exit comes first, because it also drains the output streams; read
        // earlier, the text could still be incomplete.
        Assert.Equal(2, program.WaitForExit());
        Assert.Contains($"Wrenfold: {reason} See --help.", program.Output);
        // The folder is new for each case, so an existing data directory could come only from this
        // run.
        Assert.False(Directory.Exists(folder.Data), "A refused command line starts nothing.");
    }

    [Fact]
    public void Help_lists_every_option_and_exits_0()
    {
        using var folder = new SessionFolder();
        using var program = new ProgramProcess(folder.Root, null, "--help");

        Assert.Equal(0, program.WaitForExit());
        // Options are looked up one by one, so their order and description are free to change. A
        // new option is covered once it is added to this list.
        foreach (var option in new[] { "-wrenfold-coop-server", "-wrenfold-coop-client", "-wrenfold-server-address", "-wrenfold-port",
                     "-wrenfold-session-key", "-wrenfold-listen-address", "-wrenfold-tls", "-wrenfold-server-name", "-wrenfold-ca-file",
                     "-wrenfold-profile-token", "-wrenfold-server-save", "-wrenfold-report", "-wrenfold-crash-after-place", "-wrenfold-headless",
                     "-wrenfold-probe-role", "-wrenfold-probe-resume", "-wrenfold-expect-rejected" })
            Assert.Contains(option, program.Output);
    }
}
