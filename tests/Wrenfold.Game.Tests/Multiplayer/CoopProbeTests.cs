/*
 * Runs the automated co-op probe past its 90 s limit, once in the client role and once as a
 * dedicated server, and checks the exit code and the JSON report left on disk. In both tests the
 * other side stays incomplete on purpose, so the time-out is the only way out. The wait condition
 * itself steps the host by one second per call until the application asks to quit, and only then
 * is the report read.
 */
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopProbeTests
{
    [Fact]
    public void A_probe_client_that_never_sees_the_second_player_times_out_after_90_s_with_a_report()
    {
        using var server = CoopScenes.Server();
        var report = Path.Combine(server.Folder, "reports", "owner.json");
        using var player = new CoopPlayerScene(server, "-wrenfold-coop-client", "-wrenfold-port", server.Port.ToString(),
            "-wrenfold-probe-role", "owner", "-wrenfold-report", report);
        player.Until(() => player.Me is not null, "the probe to join");

        // The condition does the stepping: 90 s of game time pass in about ninety calls, not in
        // ninety real seconds.
        player.Until(() =>
        {
            player.Host.Frame(1);
            return player.Host.Runtime.Application.IsQuitRequested;
        }, "the time-out");

        Assert.True(player.Host.Runtime.Time.RealTimeSinceStartup > 90);
        Assert.Equal(1, player.Host.Runtime.Application.ExitCode);
        var result = JsonRecord.Read<CoopPrototype.ProbeResult>(File.ReadAllText(report))!;
        Assert.Equal(("owner", false, "Prototype cooperation timed out."), (result.role, result.passed, result.error));
        Assert.Single(result.snapshot!.actors!);
    }

    [Fact]
    public void A_probe_server_that_never_gets_both_results_times_out_after_90_s_with_a_failed_report()
    {
        // The report path must exist before the server's own folder does, because it is one of the
        // start arguments.
        var report = Path.Combine(Path.GetTempPath(), "wrenfold-probe-" + Guid.NewGuid().ToString("N"), "server.json");
        try
        {
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the report folder.
            using var server = CoopScenes.Server(null, "-wrenfold-report", report);
            server.Join();

            server.Until(() =>
            {
                server.Host.Frame(1);
                return server.Host.Runtime.Application.IsQuitRequested;
            }, "the time-out");

            Assert.Equal(1, server.Host.Runtime.Application.ExitCode);
            var result = JsonRecord.Read<CoopPrototype.ServerResult>(File.ReadAllText(report))!;
            Assert.Equal((false, "Prototype cooperation timed out.", 0), (result.passed, result.error, result.connectedPeersValidated));
            Assert.Equal(6000, result.snapshot!.mass);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(report)!, recursive: true);
        }
    }
}
