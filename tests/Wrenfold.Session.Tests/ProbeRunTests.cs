/*
 * Plays the probe scripts from end to end with real processes and judges them by exit codes, JSON
 * reports and server output. FreshRunPasses holds the checks shared by the plain and the TLS run,
 * while the other tests provoke a wrong join order and a wrong or right session key. The order of
 * starts matters, because the first client admitted becomes the owner.
 */
using Wrenfold.Engine.Tests.Networking;
using Wrenfold.Multiplayer;

namespace Wrenfold.Session.Tests;

public sealed class ProbeRunTests
{
    [Fact]
    public void A_fresh_run_passes_on_the_server_and_both_clients()
    {
        using var run = new ProbeRun();
        FreshRunPasses(run);
    }

    [Fact]
    public void A_fresh_run_over_tls_with_the_test_authority_passes_too()
    {
        using var certificates = new TestCertificates();
        var (certificate, key) = certificates.IssueServer("localhost", System.Net.IPAddress.Loopback);
        // The files get a folder of their own because ServerEnvironment is set while the ProbeRun
        // is being built, before its Root can be read.
        var folder = Directory.CreateTempSubdirectory("wrenfold-tls-").FullName;
        try
        {
            var files = new Dictionary<string, string>
            {
                ["WRENFOLD_TLS_CERT_FILE"] = Path.Combine(folder, "server.pem"),
                ["WRENFOLD_TLS_KEY_FILE"] = Path.Combine(folder, "server.key"),
            };
            File.WriteAllText(files["WRENFOLD_TLS_CERT_FILE"], certificate);
            File.WriteAllText(files["WRENFOLD_TLS_KEY_FILE"], key);
            var authority = Path.Combine(folder, "ca.pem");
            File.WriteAllText(authority, certificates.AuthorityPem);

            // Declared inside the try, so the programs are stopped before the finally block
            // deletes the certificate files.
            using var run = new ProbeRun { ServerEnvironment = files };
            var output = FreshRunPasses(run, "-wrenfold-tls", "-wrenfold-ca-file", authority);
            Assert.Contains("(UDP, TLS)", output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the three programs; returns the server's output.</summary>
    private static string FreshRunPasses(ProbeRun run, params string[] clientArgs)
    {
        var server = run.Server();
        var (owner, guest) = run.Clients(server, clientArgs);

        // Reports are read only after all three programs have ended. The server is awaited last,
        // since it finishes once the clients have played their parts.
        Assert.Equal(0, owner.WaitForExit());
        Assert.Equal(0, guest.WaitForExit());
        Assert.Equal(0, server.WaitForExit());
        var result = ProbeRun.Read<CoopPrototype.ServerResult>(run.Report("server"));
        Assert.True(result.passed, server.Output);
        Assert.False(result.restoredFromDisk);
        Assert.Null(result.error);
        Assert.Equal(2, result.connectedPeersValidated);
        // This is the round-trip UTC format: seven fraction digits and a final Z.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{7}Z$", result.completedUtc);
        Assert.Equal((6000L, 3), (result.snapshot!.mass, result.snapshot.stored));
        Assert.Equal("table.planks", Assert.Single(result.snapshot.pieces!).definitionId);
        // Sorted before comparing, so the test does not depend on the order in which the server
        // lists its clients.
        Assert.Equal(["guest", "owner"], result.clients!.Select(c => c.role!).Order());
        Assert.All(result.clients!, c => Assert.True(c.passed && c.replayConfirmed && !c.resumed));

        var ownerReport = ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("owner"));
        var guestReport = ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("guest"));
        Assert.True(ownerReport.passed && ownerReport.replayConfirmed);
        // Only the guest must report a denial, as its script tries an action reserved for the
        // owner.
        Assert.True(guestReport.passed && guestReport.replayConfirmed && guestReport.visitorDenied);
        Assert.EndsWith("}\n", File.ReadAllText(run.Report("owner")));
        Assert.Contains("Wrenfold coop command ", server.Output);
        return server.Output;
    }

    [Fact]
    public void A_guest_that_joins_before_the_owner_becomes_the_owner_and_fails_its_script()
    {
        using var run = new ProbeRun();
        var server = run.Server();

        // Waiting for actor 1 before starting the owner client makes the guest the first one
        // admitted. Its forbidden action is then allowed, so its script fails with exit code 1.
        var guest = run.Client("guest", "guest");
        server.WaitFor(" actor 1");
        run.Client("owner", "owner");

        Assert.Equal(1, guest.WaitForExit());
        var report = ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("guest"));
        Assert.False(report.passed);
        Assert.Equal("Visitor action was not refused.", report.error);
    }

    /// <summary>
    /// With the wrong key the client is refused as expected and exits 0; with the server's own key
    /// it gets in, so the expectation fails and it exits 1.
    /// </summary>
    [Theory]
    [InlineData("pas-le-bon-code", 0, "Code d’accès à la session incorrect")]
    [InlineData("atelier-du-soir-42", 1, "The join was not refused.")]
    public void A_client_expecting_its_refusal_passes_only_when_refused_for_its_key(string key, int exitCode, string error)
    {
        using var run = new ProbeRun { ServerEnvironment = new Dictionary<string, string> { ["WRENFOLD_SESSION_KEY"] = "atelier-du-soir-42" } };
        run.Server();

        var client = run.Client("guest", "rejected", "-wrenfold-session-key", key, "-wrenfold-expect-rejected");

        Assert.Equal(exitCode, client.WaitForExit());
        var report = ProbeRun.Read<CoopPrototype.ProbeResult>(run.Report("rejected"));
        Assert.Equal(exitCode == 0, report.passed);
        // The error is filled in both cases: a passing report still quotes the refusal it
        // received.
        Assert.Contains(error, report.error);
    }
}
