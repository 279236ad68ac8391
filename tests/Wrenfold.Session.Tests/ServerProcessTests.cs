/*
 * Runs the dedicated server as a real child process and checks what it leaves outside itself:
 * console lines, exit codes, files on disk and replies to a network client. Each test owns a
 * SessionFolder, starts programs in it and waits for the listening line before a player joins
 * through Join, which is followed by Execute or raw commands. Exit code 0 means an ordered stop,
 * and 2 a refused start or a storage failure. Restart tests start a second server on the same
 * folder, so it finds the first one's save, and rejoin with the same token to get the same actor
 * back.
 */
using System.Diagnostics;
using Wrenfold.Content;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Session.Tests;

public sealed class ServerProcessTests
{
    /// <summary>
    /// Computed once for the type; Join hands it to every client it creates.
    /// </summary>
    internal static readonly string Catalog = CatalogSignature();

    [Fact]
    public void A_dedicated_server_says_what_it_does_saves_before_anyone_joins_and_stops_in_order()
    {
        // Using declarations are disposed in reverse order, so the server goes before the folder
        // deletes the directory it writes to.
        using var folder = new SessionFolder();
        using var server = folder.Server();

        server.WaitFor("Wrenfold coop listening");
        // Said once the first frame has started the server, just after it listens.
        server.WaitFor("Ctrl+C to stop.");
        // No player has joined yet, so the start itself must have written this save; revision 0
        // shows that no command has changed the world.
        Assert.True(File.Exists(folder.DefaultSave));
        Assert.Equal(0, SessionFolder.ReadSave(folder.DefaultSave).workshop!.world!.revision);
        // It will hold the players' profile tokens: readable by the server's user only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder.DefaultSave));
        foreach (var said in new[] { "dedicated server", "scene Wrenfold_CoopPrototype", $"127.0.0.1:{folder.Port}", folder.DefaultSave, "Ctrl+C to stop." })
            Assert.Contains(said, server.Output);

        // Unlike Kill in the restart test, this lets the server finish: it must save, print its
        // closing line and exit with 0.
        server.Terminate();
        Assert.Equal(0, server.WaitForExit());
        Assert.Contains("Wrenfold coop stopped · saved " + folder.DefaultSave, server.Output);
        // Read only after the exit, because the last line checked is the one that gives the exit
        // code.
        var log = File.ReadAllLines(Path.Combine(folder.Data, "wrenfold.log"));
        Assert.Contains("Wrenfold 0.1.0", log[0]);
        Assert.EndsWith("Exit code 0.", log[^1]);
    }

    [Fact]
    public void A_second_server_on_the_same_save_is_refused_by_the_lease_and_exits_2()
    {
        using var folder = new SessionFolder();
        using var first = folder.Server();
        first.WaitFor("Wrenfold coop listening");

        // The same root leads to the same default save, while the separate free port rules out a
        // port clash as the cause of the refusal.
        using var second = new ProgramProcess(folder.Root, null, "-wrenfold-coop-server", "-wrenfold-port", CoopTestClient.FreePort().ToString());

        Assert.Equal(2, second.WaitForExit());
        Assert.Contains("Session indisponible : ", second.Output);
        Assert.Contains("workshop-v1.json.lock", second.Output);
        // The refusal must not disturb the server that already holds the save.
        Assert.False(first.HasExited);
    }

    [Theory]
    [InlineData("-wrenfold-port", "0", "port invalide (1–65535)")]
    [InlineData("-wrenfold-port", "70000", "port invalide (1–65535)")]
    [InlineData("-wrenfold-listen-address", "0.0.0.0", "Un serveur accessible en ligne exige une clé de session et un certificat TLS avec sa clé privée.")]
    public void A_server_that_cannot_start_reports_why_and_exits_2(string option, string value, string reason)
    {
        using var folder = new SessionFolder();
        // The "reports" directory does not exist yet, so the program has to create it for the read
        // below to succeed.
        var report = Path.Combine(folder.Root, "reports", "server.json");
        using var server = new ProgramProcess(folder.Root, new Dictionary<string, string> { ["WRENFOLD_SESSION_KEY"] = "short" },
            "-wrenfold-coop-server", option, value, "-wrenfold-report", report);

        Assert.Equal(2, server.WaitForExit());
        Assert.Contains("Session indisponible : " + reason, server.Output);
        var result = JsonRecord.Read<CoopPrototype.ProbeResult>(File.ReadAllText(report))!;
        // The report must carry the same full message as the console, prefix included, with the
        // role and a failed result.
        Assert.Equal(("server", false, "Session indisponible : " + reason), (result.role, result.passed, result.error));
        // The session key set above must not appear in the output, even when the start fails.
        Assert.DoesNotContain("short", server.Output);
        Assert.DoesNotContain("Ctrl+C to stop.", server.Output);
    }

    [Theory]
    [InlineData("-wrenfold-coop-server")]
    [InlineData("-wrenfold-coop-client")]
    public void A_bad_port_stops_a_server_or_a_client_before_anything_with_only_its_reason(string mode)
    {
        using var folder = new SessionFolder();
        // 65536 is one past the highest valid port.
        using var program = new ProgramProcess(folder.Root, null, mode, "-wrenfold-port", "65536");

        Assert.Equal(2, program.WaitForExit());
        // Compares the whole trimmed output, so a banner or any second line fails the test; the
        // missing log file then shows that the refusal comes before logging starts.
        Assert.Equal("Session indisponible : port invalide (1–65535)", program.Output.Trim());
        Assert.False(File.Exists(Path.Combine(folder.Data, "wrenfold.log")));
    }

    [Fact]
    public void A_damaged_save_stops_the_start_and_is_left_as_it_was()
    {
        using var folder = new SessionFolder();
        Directory.CreateDirectory(Path.GetDirectoryName(folder.DefaultSave)!);
        // The envelope is well-formed JSON, but a SHA-256 in hex has 64 digits, so "00" cannot
        // match the payload and the digest check has to fail.
        File.WriteAllText(folder.DefaultSave, """{"version":1,"payload":"{}","sha256":"00"}""");

        using var server = folder.Server();

        Assert.Equal(2, server.WaitForExit());
        Assert.Contains("Session indisponible : Cooperative checkpoint is incomplete or corrupted; no automatic rollback performed.", server.Output);
        // The refused start must neither repair nor replace the file, so its text is compared
        // whole.
        Assert.Equal("""{"version":1,"payload":"{}","sha256":"00"}""", File.ReadAllText(folder.DefaultSave));
    }

    [SkippableFact]
    public void A_server_whose_save_directory_turns_read_only_stops_keeping_the_last_good_save()
    {
        using var folder = new SessionFolder();
        // The save gets a directory of its own, so that it can be locked while the rest of the
        // folder stays writable.
        var save = Path.Combine(folder.Root, "saves", "workshop-v1.json");
        using var server = folder.Server(null, "-wrenfold-server-save", save);
        server.WaitFor("Wrenfold coop listening");
        using var player = Join(folder.Port);
        // The take is acknowledged before storage fails, so the last good save must already
        // contain it.
        Assert.Equal("OK", Execute(player, CoopAction.Take, "stock.a"));

        // A block rather than a declaration: write access must be back before the folder is
        // deleted at the end of the test.
        using (ReadOnly(Path.GetDirectoryName(save)!))
        {
            var lastGood = File.ReadAllText(save);
            var clock = Stopwatch.StartNew();

            // The test sends no further command; the server has to meet the storage failure and
            // stop on its own.
            Assert.Equal(2, WaitForExitPolling(server, player));
            Assert.Contains("Sauvegarde serveur indisponible : session arrêtée. Redémarre après correction du stockage.", server.Output);
            Assert.Equal(lastGood, File.ReadAllText(save));
            Assert.Equal(DisconnectReasonsServerShutdown, player.DisconnectReason);
            Console.WriteLine($"Storage failure to exit: {clock.ElapsedMilliseconds} ms");
        }
        // The three planks taken from stock.a are still in the actor's hands in the save.
        Assert.Equal(3, SessionFolder.ReadSave(save).workshop!.actors![0].actor!.carried);
    }

    [Fact]
    public void A_server_killed_mid_session_restarts_with_every_actor_disconnected_and_every_acknowledged_command()
    {
        using var folder = new SessionFolder();
        var token = CoopTestClient.NewToken();
        int take, drop;
        using (var server = folder.Server())
        {
            server.WaitFor("Wrenfold coop listening");
            using var player = Join(folder.Port, token);
            // Command only sends and returns the sequence number; the reply is looked up later by
            // that number.
            take = player.Command(CoopAction.Take, "stock.a");
            // The emptied lot leaves the world with the next broadcast; then there is room to drop the load.
            CoopTestClient.Until(() => player.State!.piles!.All(p => p.id != "stock.a"), player.Poll, "the lot to go");
            drop = player.Command(CoopAction.Drop);
            player.Motion(0, -1);
            CoopTestClient.Until(() => player.ReplyTo(drop) is not null, player.Poll, "the drop's reply");
            // Both replies are in before the kill, so both commands count as acknowledged and the
            // save must hold them.
            Assert.Equal(("OK", "OK"), (player.ReplyTo(take), player.ReplyTo(drop)));
            server.Kill();
        }

        using var restarted = folder.Server();
        restarted.WaitFor("Wrenfold coop listening");
        var checkpoint = SessionFolder.ReadSave(folder.DefaultSave).workshop!;
        // The two actor lists differ: the world's holds connected players and is empty after a
        // restart, while the checkpoint's keeps the known actor with its receipts, in command
        // order.
        Assert.Empty(checkpoint.world!.actors!);
        Assert.Equal([take, drop], checkpoint.actors!.Single().receipts!.Select(r => r.command!.sequence));

        using var back = Join(folder.Port, token);
        var state = back.State!;
        // 6000 g is the full stock of six planks at 1000 g each. The lot stock.a is gone, and its
        // three planks now lie in the dropped lot.
        Assert.Equal((6000L, 1UL), (state.mass, state.owner));
        Assert.Equal(["stock.b", "drop.3"], state.piles!.Select(p => p.id));
        Assert.Equal(drop, back.Me!.lastSequence);

        // The same command again gets its stored answer: nothing runs twice.
        back.Send(CoopPrototype.CommandMessage, JsonRecord.Write(new CoopCommand { sequence = take, action = CoopAction.Take, target = "stock.a" }));
        CoopTestClient.Until(() => back.ReplyTo(take) is not null, back.Poll, "the stored reply");
        Assert.Equal("OK", back.ReplyTo(take));
    }

    [Fact]
    public void The_crash_option_kills_the_server_right_after_a_placed_table_is_saved_and_before_its_reply()
    {
        using var folder = new SessionFolder();
        var report = Path.Combine(folder.Root, "server.json");
        var token = CoopTestClient.NewToken();
        int place;
        using (var server = folder.Server(null, "-wrenfold-crash-after-place", "-wrenfold-report", report))
        {
            server.WaitFor("Wrenfold coop listening");
            using var owner = Join(folder.Port, token);
            Assert.Equal("OK", Execute(owner, CoopAction.Take, "stock.a"));
            // From this spot the chest and stock.b are both within reach, so the next three
            // commands need no more walking.
            WalkTo(owner, 13);
            Assert.Equal("OK", Execute(owner, CoopAction.Deposit));
            Assert.Equal("OK", Execute(owner, CoopAction.Take, "stock.b"));
            Assert.Equal("OK", Execute(owner, CoopAction.Deposit));
            // Sent without Execute, which would wait for a reply that the crash prevents.
            place = owner.Command(CoopAction.Place, "table.planks");

            Assert.NotEqual(0, server.WaitForExit());
            Assert.Null(owner.ReplyTo(place));
            // The second deposit comes just before the placement, so its sequence is one lower: if
            // place is 5, the line names Deposit 4.
            Assert.Contains($"Wrenfold coop command 1 Deposit {place - 1}: OK", server.Output);
        }
        Assert.Equal("Checkpoint committed before reply", File.ReadAllText(report + ".crash"));

        using var restarted = folder.Server();
        restarted.WaitFor("Wrenfold coop listening");
        using var back = Join(folder.Port, token);
        Assert.Equal("table.planks", Assert.Single(back.State!.pieces!).definitionId);
        // Built by hand because Command chooses its own sequence, and this must repeat the old one
        // to get the stored answer.
        back.Send(CoopPrototype.CommandMessage, JsonRecord.Write(new CoopCommand { sequence = place, action = CoopAction.Place, target = "table.planks" }));
        CoopTestClient.Until(() => back.ReplyTo(place) is not null, back.Poll, "the stored reply");
        Assert.Equal("OK", back.ReplyTo(place));
        // Six planks were deposited and the table used three, so three remain. Running the
        // placement twice would have changed this count.
        Assert.Equal((6000L, 3), (back.State!.mass, back.State.stored));
    }

    /// <summary>Walks the player along x until it stands at <paramref name="x"/> or beyond.</summary>
    private static void WalkTo(CoopTestClient player, double x)
    {
        // Limits motion messages to one per 50 ms while the client is polled on every pass.
        var next = Stopwatch.StartNew();
        CoopTestClient.Until(() => player.Me!.x >= x, () =>
        {
            player.Poll();
            if (next.ElapsedMilliseconds < 50)
                return;
            player.Motion(1, 0);
            next.Restart();
        }, "the walk");
        // Ends the walk; without it the last motion sent would still be the one towards +x.
        player.Motion(0, 0);
    }

    /// <summary>
    /// Must match the server's closing text exactly, since it is compared with the reason the
    /// client received.
    /// </summary>
    private const string DisconnectReasonsServerShutdown = "Le serveur a fermé la session";

    /// <summary>
    /// Returns a connected client that the caller must dispose. Passing an earlier token brings
    /// back that player's actor; without one, a new token makes a new player. The wait also ends on
    /// a disconnection, so a refused join fails at once and shows its reason.
    /// </summary>
    internal static CoopTestClient Join(ushort port, string? token = null)
    {
        var client = new CoopTestClient(port, token ?? CoopTestClient.NewToken(), Catalog);
        client.Start();
        CoopTestClient.Until(() => client.Me is not null || client.DisconnectReason is not null, client.Poll, "the join");
        Assert.Null(client.DisconnectReason);
        return client;
    }

    /// <summary>
    /// Sends one command and polls until the reply with its sequence arrives. The result is
    /// returned unchecked, so callers assert "OK" themselves.
    /// </summary>
    internal static string? Execute(CoopTestClient client, CoopAction action, string? target = null)
    {
        var sequence = client.Command(action, target);
        CoopTestClient.Until(() => client.ReplyTo(sequence) is not null, client.Poll, $"the reply to {action}");
        return client.ReplyTo(sequence);
    }

    /// <summary>
    /// Keeps polling the client while the server stops, so that the client can receive the
    /// disconnect reason checked afterwards.
    /// </summary>
    private static int WaitForExitPolling(ProgramProcess server, CoopTestClient player)
    {
        CoopTestClient.Until(() => server.HasExited, player.Poll, "the server to stop");
        return server.WaitForExit();
    }

    /// <summary>
    /// Makes a directory refuse new files until disposed: read-only permissions for an ordinary user,
    /// the immutable attribute for root (whom permissions do not stop).
    /// </summary>
    private static IDisposable ReadOnly(string directory)
    {
        Skip.If(OperatingSystem.IsWindows(), "The server's file system tests run on Unix.");
        // Skip.If has already thrown on Windows; this repeated check is the guard that the
        // platform analyzer recognises for SetUnixFileMode.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            // Without the write bit no file can be created, renamed or deleted here; the execute
            // bit stays so that the save can still be opened and read.
            File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new Undo(() =>
            {
                if (!OperatingSystem.IsWindows())
                    File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            });
        }
        Skip.IfNot(Run("chattr", "+i", directory), "chattr +i is not available here.");
        return new Undo(() => Run("chattr", "-i", directory));
    }

    /// <summary>
    /// True only if the program ran and returned 0. A missing program raises Win32Exception and
    /// gives false, which lets ReadOnly skip the test instead of failing it.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Derived from the game's own content rather than written as a constant, so it follows any
    /// change to the pieces or the plank.
    /// </summary>
    private static string CatalogSignature()
    {
        var content = SettlementContent.Create();
        return ConstructionCatalog.Signature(content.Catalog.CreateDefinitions(content.Planks.Definition));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
