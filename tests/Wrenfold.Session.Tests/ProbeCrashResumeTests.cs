/*
 * Runs the server and both probe clients twice against one set of data directories. The first
 * server dies once the placed table is on disk, so the save, the crash marker and the clients'
 * failure reports are checked. A second server then loads that save, and clients started in resume
 * mode must finish their scripts with exit code 0.
 */
using Wrenfold.Multiplayer;

namespace Wrenfold.Session.Tests;

public sealed class ProbeCrashResumeTests
{
    [Fact]
    public void A_server_killed_after_the_table_keeps_it_and_the_resumed_clients_find_their_roles_and_receipts()
    {
        using var run = new ProbeRun();
        var crashing = run.Server("crashed", "-wrenfold-crash-after-place");
        var (owner, guest) = run.Clients(crashing);

        crashing.WaitForExit();
        Assert.Equal("Checkpoint committed before reply", File.ReadAllText(run.Report("crashed") + ".crash"));
        Assert.False(File.Exists(run.Report("crashed")), "A killed server writes no report.");
        var save = SessionFolder.ReadSave(run.SavePath);
        Assert.Equal("table.planks", Assert.Single(save.workshop!.world!.pieces!).definitionId);
        // Their server is gone: both clients end by themselves, failing, with a report that says why.
        Assert.Equal(1, owner.WaitForExit());
        Assert.Equal(1, guest.WaitForExit());
        // Read now: the resumed owner writes to this same report path, so the first run's error
        // would be gone later.
        Assert.StartsWith("Session déconnectée · ", ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("owner")).error);

        var server = run.Server();
        // Each role reuses its data directory, and so its profile token, which is how the server
        // recognises it.
        var (resumedOwner, resumedGuest) = run.Clients(server, "-wrenfold-probe-resume");

        Assert.Equal(0, resumedOwner.WaitForExit());
        Assert.Equal(0, resumedGuest.WaitForExit());
        Assert.Equal(0, server.WaitForExit());
        var result = ProbeRun.Read<CoopPrototype.ServerResult>(run.Report("server"));
        Assert.True(result.passed, server.Output);
        Assert.True(result.restoredFromDisk);
        Assert.All(result.clients!, c => Assert.True(c.passed && c.resumed && c.replayConfirmed));
        Assert.True(ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("guest")).resumed);
    }
}
