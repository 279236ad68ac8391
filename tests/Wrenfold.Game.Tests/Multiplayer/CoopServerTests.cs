/*
 * Runs the real co-op server in a stepped host and checks its rules from outside, through test
 * clients, the log, the save file and the exit code. A test usually joins clients, sends commands
 * or motions, waits for the reply or broadcast, then compares. The first client to join is actor
 * 1, the owner, who may build; later ones are visitors. Two kinds of waiting are used: Until runs
 * frames, so game time and periodic saves go on, while Answered and Settle deliver messages with
 * game time standing still. Choosing the wrong one can change what a test measures.
 */
using System.Numerics;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Platform;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopServerTests
{
    /// <summary>
    /// One text covers several causes: a lot hidden by a wall, a rotation out of range, and a lot
    /// that is empty or unknown.
    /// </summary>
    private const string Obstacle = "Obstacle ou emplacement invalide";

    [Fact]
    public void A_dedicated_server_saves_before_anyone_joins_and_hides_the_local_avatar()
    {
        using var server = CoopScenes.Server();

        // No client has joined yet, so the file can only come from the start itself.
        var save = server.ReadSave();
        Assert.Equal(0, save.workshop!.world!.revision);
        Assert.Empty(save.profiles!);
        Assert.True(server.Prototype.IsServer);
        Assert.False(server.Prototype.localAvatar!.ActiveSelf);
        Assert.Equal("Serveur de jeu en écoute", server.Prototype.Status);
    }

    /// <summary>
    /// Each row pairs the expected reason with a table that does not fit a save holding actor 1: no
    /// profile for that actor, one token used twice, a malformed token, and actor id 0.
    /// </summary>
    public static TheoryData<string, CoopProfile[]> BadProfileTables => new()
    {
        { "A saved actor has no local profile.", [] },
        { "Invalid saved cooperative profile.", [Profile("3f9c2a7be4d14c0e9a6b5d8f1e2c3b4a", 1), Profile("3f9c2a7be4d14c0e9a6b5d8f1e2c3b4a", 2)] },
        { "Invalid saved cooperative profile.", [Profile("not a token", 1)] },
        { "Invalid saved cooperative profile.", [Profile("3f9c2a7be4d14c0e9a6b5d8f1e2c3b4a", 0)] },
    };

    [Theory]
    [MemberData(nameof(BadProfileTables))]
    public void A_save_whose_profiles_do_not_match_its_actors_stops_the_start(string reason, CoopProfile[] profiles)
    {
        // Builds a genuine checkpoint in which actor 1 is known, so that the profiles are the only
        // thing wrong with the save.
        var content = Wrenfold.Content.SettlementContent.Create();
        var workshop = new CoopWorkshop(content.Planks.Definition, content.Catalog.CreateDefinitions(content.Planks.Definition));
        workshop.Connect(1);

        // The save is written to disk before the host starts, so the server meets it as it would
        // after a restart.
        using var server = CoopScenes.ServerOn(new CoopServerSave { workshop = workshop.CaptureCheckpoint(), profiles = profiles });

        Assert.Equal("Session indisponible : " + reason, server.Prototype.Status);
        // A refused start leaves no network open and ends with exit code 2, which tells whoever
        // launched the process that it failed.
        Assert.Null(server.Prototype.Network);
        Assert.Equal(2, server.Host.Runtime.Application.ExitCode);
        // The lease is released: another start may open the same save.
        using var store = new CoopSaveStore(server.SavePath);
    }

    private static CoopProfile Profile(string token, ulong actor) => new() { token = token, actor = actor };

    [Fact]
    public void A_host_plays_as_its_own_client_and_gets_its_replies_like_any_player()
    {
        // The scene starts idle, without the server option, so hosting begins only with the call
        // below; the port given here is the one it uses.
        using var scene = CoopScenes.Idle("-wrenfold-port", Wrenfold.Tests.Coop.CoopTestClient.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var host = scene.Prototype;

        // The token is passed in upper case, and hosting must accept it in that form.
        host.HostLocalSession(scene.SavePath, Wrenfold.Tests.Coop.CoopTestClient.NewToken().ToUpperInvariant());
        scene.Until(() => host.Authority?.Find(1) is not null && host.ViewState is not null, "the host's own player");
        var sequence = host.Client!.Command(CoopAction.Take, "stock.a", default);
        scene.Until(() => host.Client!.Replies.ContainsKey(sequence), "the host's reply");

        Assert.Equal("OK", host.Client!.Replies[sequence]);
        Assert.Equal("Action confirmée par le serveur", host.Status);
        // The host's own connection has client id 0 but actor id 1. The two numberings differ, so
        // one must not be used in place of the other.
        Assert.Equal(new Dictionary<ulong, ulong> { [0] = 1 }, host.Session!.Server!.Approval.Connections);
        Assert.True(host.localAvatar!.ActiveSelf);
        // The local avatar already shows this player, so the visible child of the server's body is
        // switched off to avoid drawing the player twice.
        Assert.False(host.Session!.Server!.Bodies.Body(1)!.SceneObject.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(File.Exists(scene.SavePath));
    }

    [Fact]
    public void Bodies_walk_at_2_6_m_per_s_empty_handed_and_1_69_carrying()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();

        Assert.Equal("OK", server.Execute(owner, CoopAction.Take, "stock.a"));
        // Carrying slows the walk to 65 %: 2.6 × 0.65 = 1.69 m/s. The range leaves room for
        // stepping.
        Assert.InRange(Speed(server, owner, -1, 0), 1.55f, 1.8f);
        Assert.Equal(3, owner.Me!.carried);

        Assert.Equal("OK", server.Execute(owner, CoopAction.Drop));
        Assert.InRange(Speed(server, owner, 0, -1), 2.45f, 2.75f);
    }

    /// <summary>Metres per second of the server's body over one second of steady walking.</summary>
    private static float Speed(CoopScenes server, Wrenfold.Tests.Coop.CoopTestClient client, float x, float z)
    {
        // Follows actor 1, so the client passed in must be the first one that joined.
        var body = server.ServerSide.Bodies.Body(1)!.Transform;
        // A short run-up, left out of the measure, brings the body to its steady speed.
        server.Walk(0.3f, client, x, z);
        var start = body.Position;
        server.Walk(1, client, x, z);
        var distance = Vector3.Distance(start, body.Position);
        // The broadcast reports that speed too.
        server.Settle(client);
        // The measured walk lasts one second, so its distance in metres can be compared directly
        // with a speed.
        Assert.InRange(client.Me!.speed, distance - 0.1f, distance + 0.1f);
        // No client is passed, so no motion is sent: the last input runs out and the body rests
        // before the next measurement.
        server.Walk(0.5f);
        return distance;
    }

    [Fact]
    public void One_motion_moves_a_body_for_0_3_s_a_long_one_is_clamped_and_a_nan_one_is_ignored()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        var start = Position(server, owner);

        // The input (−3, −4) has length 5 and is cut to length 1, that is (−0.6, −0.8). At 2.6 m/s
        // for 0.3 s the body covers about 0.78 m, and x / z stays 0.75, so clamping keeps the
        // direction.
        server.Deliver(owner, () => owner.Motion(-3, -4));
        server.Walk(1);
        var moved = Position(server, owner) - start;
        Assert.InRange(moved.Length(), 0.7f, 0.86f);
        Assert.InRange(moved.X / moved.Z, 0.7f, 0.8f);

        start = Position(server, owner);
        server.Deliver(owner, () => owner.Motion(-1, 0));
        // Lets the body start on the valid input, so that the bad one arrives while it is still in
        // force.
        server.Tick();
        // Ignored on arrival (a command sent behind it on the ordered channel proves it arrived): the previous input runs out on its own.
        owner.Motion(float.NaN, 0);
        var behind = owner.Command(CoopAction.GrantBuild, "1");
        // Delivers messages without running a frame: game time stands still, so the wait uses up
        // none of the 0.3 s being measured.
        CoopTestClient.Until(() => owner.ReplyTo(behind) is not null, () =>
        {
            server.Host.Runtime.RunEvents();
            owner.Poll();
        }, "the command behind the motion");
        server.Walk(1);
        // Still one full input's worth, about 0.78 m. Had the NaN motion replaced the input or
        // renewed it, the distance would fall outside this range.
        Assert.InRange(start.X - Position(server, owner).X, 0.7f, 0.86f);
        Assert.Null(owner.DisconnectReason);
    }

    [Fact]
    public void A_body_beyond_46_m_comes_back_to_the_spawn_point_in_the_same_step()
    {
        using var server = CoopScenes.Server();
        server.Join();
        var body = server.ServerSide.Bodies.Body(1)!;
        body.Transform.Position = new Vector3(46.5f, 0.06f, -28);

        // A single short frame, so the return cannot be spread over several.
        server.Host.Frame(0.02f);

        Assert.Equal(new Vector3(10, 0.06f, -28), body.Transform.Position);
        // The authority's record must move with the body, or the rules would go on judging the
        // player by the old place.
        Assert.Equal(10, server.Prototype.Authority!.Find(1)!.X, 3);
    }

    [Fact]
    public void A_wall_hides_a_lot_from_a_builder_and_a_visitor_gets_the_permission_refusal_first()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        var visitor = server.Join();
        // The wall spans x from 9 to 15 and rises from the ground to 1.2 m, half a metre north of
        // the starting line at z = −28, between the player and the lots.
        Wall(server, new Vector3(12, 0.6f, -27.5f), new Vector3(6, 1.2f, 0.1f));

        Assert.Equal(Obstacle, server.Execute(owner, CoopAction.Take, "stock.a"));
        // The visitor is told about the missing permission and not about an obstacle, so
        // permission is checked first.
        Assert.Equal("Visiteur : autorisation du propriétaire requise", server.Execute(visitor, CoopAction.Take, "stock.b"));
    }

    [Fact]
    public void A_builder_gets_the_obstacle_verdict_for_a_fifth_quarter_turn_an_emptied_lot_and_an_unknown_one()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();

        // Rotations count quarter turns from 0 to 3, so 4 is the first value out of range.
        Assert.Equal(Obstacle, server.Execute(owner, CoopAction.Place, "table.planks", 0, -2, rotation: 4));
        Assert.Equal("OK", server.Execute(owner, CoopAction.Take, "stock.a"));
        Assert.Equal(Obstacle, server.Execute(owner, CoopAction.Take, "stock.a"));
        Assert.Equal(Obstacle, server.Execute(owner, CoopAction.Take, "stock.nowhere"));
        // Read after one successful take and the refused ones: the total must still be 6000, with
        // nothing lost or created.
        Assert.Equal(6000, owner.State!.mass);
    }

    [Fact]
    public void Garbage_disconnects_with_the_reason_of_its_message_and_a_well_formed_bad_command_only_gets_a_reply()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();

        // This text can be read as a command, but its values are out of range. Such a sender gets
        // a reply and stays connected.
        owner.Send(CoopPrototype.CommandMessage, """{"sequence":0,"action":9}""");
        server.Until(() => owner.Replies.Count == 1, "the reply to an invalid command");
        Assert.Equal("Commande invalide", owner.Replies[0].result);

        // A word where a number belongs cannot be read as a command at all, and that ends the
        // connection.
        owner.Send(CoopPrototype.CommandMessage, """{"sequence":"one"}""");
        server.Until(() => owner.DisconnectReason is not null, "the disconnection");
        Assert.Equal("Commande invalide", owner.DisconnectReason);
        Assert.Contains(server.Host.Log.Entries, e => e.Message.StartsWith("Rejected coop command: ", StringComparison.Ordinal));

        // A fresh client is needed because the first has been disconnected. The reason it gets
        // names the motion message, not the command.
        var mover = server.Join();
        mover.Send(CoopPrototype.MotionMessage, new string('x', 9000));
        server.Until(() => mover.DisconnectReason is not null, "the disconnection");
        Assert.Equal("Message de mouvement invalide", mover.DisconnectReason);
    }

    [Fact]
    public void A_command_that_changes_nothing_is_answered_without_another_save()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        Assert.Equal("OK", server.Execute(owner, CoopAction.Take, "stock.a"));
        var saved = File.GetLastWriteTimeUtc(server.SavePath);
        // Leaves a gap long enough for a further write to show up as a different file time.
        Thread.Sleep(50);

        // A replay and a command refused before it runs; no frame passes, so no periodic save either.
        owner.Send(CoopPrototype.CommandMessage, JsonRecord.Write(new CoopCommand { sequence = 1, action = CoopAction.Take, target = "stock.a" }));
        owner.Send(CoopPrototype.CommandMessage, """{"sequence":0,"action":1}""");
        // The count covers every reply since joining, so the first take is one of the three.
        Answered(server, owner, 3);
        Assert.Equal(["OK", "OK", "Commande invalide"], owner.Replies.Select(r => r.result));
        Assert.Equal(saved, File.GetLastWriteTimeUtc(server.SavePath));

        // A command that runs is saved before its reply leaves, whatever its result.
        owner.Command(CoopAction.Take, "stock.b");
        Answered(server, owner, 4);
        Assert.NotEqual(saved, File.GetLastWriteTimeUtc(server.SavePath));
        // Only the two takes that ran left receipts; the replay and the invalid command added
        // none.
        Assert.Equal(2, server.ReadSave().workshop!.actors![0].receipts!.Length);
    }

    [Fact]
    public void A_flood_of_commands_is_answered_beyond_the_budget_without_running_and_logged_once()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        // Three times the budget: at 60 commands a second that is 180 commands, sent at once.
        const int flood = 3 * CoopServer.CommandsPerSecond;
        for (var i = 0; i < flood; i++)
            owner.Command(CoopAction.Deposit);
        Answered(server, owner, flood);

        var refused = owner.Replies.Count(r => r.result == CoopPrototype.InvalidCommand);
        // The budget refills while the flood is delivered, a little on a slow machine.
        Assert.InRange(refused, 1, flood - CoopServer.CommandsPerSecond);
        // Only commands that ran leave a receipt, so receipts and refusals together must account
        // for the whole flood.
        Assert.Equal(flood - refused, server.ReadSave().workshop!.actors![0].receipts!.Length);
        Assert.Single(server.Host.Log.Entries, e => e.Message.Contains("more than 60 commands a second", StringComparison.Ordinal));
        // Sorted, the replies must be exactly 1 to the size of the flood: each command is answered
        // once, refused or not.
        Assert.Equal(owner.Replies.Select(r => r.sequence).Order(), Enumerable.Range(1, flood));
    }

    [Fact]
    public void Refused_joins_are_logged_with_their_reason_and_address_a_few_times_per_host()
    {
        using var server = CoopScenes.Server();
        // Twice as many attempts as one host may have logged, so half of them must go unrecorded.
        for (var i = 0; i < 2 * LineBudget.Burst; i++)
        {
            // The differing catalogue signature gets each attempt refused. These clients are not
            // in the scene's list, so the loop below has to poll them itself.
            using var stranger = new CoopTestClient(server.Port, CoopTestClient.NewToken(), "autre catalogue");
            stranger.Start();
            CoopTestClient.Until(() => stranger.DisconnectReason is not null, () =>
            {
                server.Tick();
                stranger.Poll();
            }, "the refusal");
        }

        var refusals = server.Host.Log.Entries.Where(e => e.Message.StartsWith("Wrenfold coop join refused: client ", StringComparison.Ordinal)).ToList();
        Assert.Equal(LineBudget.Burst, refusals.Count);
        // The port differs from one connection to the next while the address stays the same, which
        // is why the budget has to count by host.
        Assert.All(refusals, e => Assert.Matches(@"from 127\.0\.0\.1:\d+ · " + CoopPrototype.DifferentBuild + "$", e.Message));
    }

    [Fact]
    public void A_server_says_once_a_minute_who_is_connected_when_it_last_saved_and_how_busy_it_is()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        server.Execute(owner, CoopAction.Deposit);
        // One second past the interval: enough for one status line and too little for a second.
        // The single command over that minute gives 1 / 60, shown as 0.02.
        server.Walk(CoopPrototype.StatusInterval + 1);

        var status = Assert.Single(server.Host.Log.Entries, e => e.Message.StartsWith("Wrenfold coop status: ", StringComparison.Ordinal));
        Assert.Matches(@"^Wrenfold coop status: 1/2 players connected · last save \d\d:\d\d:\d\d UTC · 0\.02 commands/s$", status.Message);
    }

    /// <summary>Delivers events without running frames, as a server woken between frames does, until the client holds <paramref name="count"/> replies.</summary>
    private static void Answered(CoopScenes server, CoopTestClient client, int count) =>
        CoopTestClient.Until(() => client.Replies.Count == count, () =>
        {
            // A frame here could trigger a periodic save and spoil the tests that compare the
            // file's time.
            server.Host.Runtime.RunEvents();
            client.Poll();
        }, "the replies");

    [Fact]
    public void A_save_that_fails_while_running_stops_the_server_with_the_storage_text_and_logs_the_cause()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();

        // Not while the writer is writing, which would race the deletion.
        server.AwaitSaves();
        // With its folder gone, the next save cannot be written. No command is sent, so it is a
        // save made while frames run that fails.
        Directory.Delete(Path.GetDirectoryName(server.SavePath)!, recursive: true);
        server.Until(() => owner.DisconnectReason is not null, "the server to stop");

        const string stopped = "Sauvegarde serveur indisponible : session arrêtée. Redémarre après correction du stockage.";
        Assert.Equal(stopped, server.Prototype.Status);
        var logged = Assert.Single(server.Host.Log.Entries, e => e.Message.StartsWith(stopped, StringComparison.Ordinal));
        Assert.StartsWith(stopped + " ", logged.Message, StringComparison.Ordinal);
        // After the fixed text and a space the log must hold something more, the cause, which the
        // status shown to players leaves out.
        Assert.True(logged.Message.Length > stopped.Length + 1, logged.Message);
        Assert.Equal(2, server.Host.Runtime.Application.ExitCode);
    }

    [Fact]
    public void Leaving_while_carrying_leaves_the_load_as_a_lot_in_the_save_at_once()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        Assert.Equal("OK", server.Execute(owner, CoopAction.Take, "stock.a"));
        var where = Position(server, owner);

        // Read before the client is closed, because the log line names the connection by this id.
        var client = owner.Manager.LocalClientId;
        // The client stays in the scene's list, so it is still polled by each tick and disposed
        // again at the end; both calls have to work on a closed client.
        owner.Dispose();
        server.Until(() => server.ServerSide.Approval.Connections.Count == 0, "the server to see the player leave");
        Assert.Contains(server.Host.Log.Entries, e => e.Message == $"Wrenfold coop peer disconnected: {client} actor 1 · Le client a quitté la session");

        var world = server.ReadSave().workshop!.world!;
        // The three planks return to the world as a lot under a new id, placed where the player
        // stood, compared to one decimal.
        var drop = Assert.Single(world.piles!, p => p.id == "drop.3");
        Assert.Equal(3, drop.quantity);
        Assert.Equal(where.X, drop.x, 1);
        Assert.Equal(where.Z, drop.z, 1);
        // No actor is left in the saved world, so the load is not counted both in hand and on the
        // ground.
        Assert.Empty(world.actors!);
    }

    [Fact]
    public void A_record_whose_text_exceeds_8188_characters_cannot_be_sent()
    {
        using var scene = CoopScenes.Idle();
        // The length of the record around an empty result. Padding with plain letters, which JSON
        // does not escape, makes the text exactly as long as asked.
        var empty = JsonRecord.Write(new CoopPrototype.Reply { result = "" }).Length;
        CoopPrototype.Reply Of(int length) => new() { result = new string('a', length - empty) };

        // Nothing is connected, so the largest record is accepted and simply not sent.
        Assert.False(CoopMessages.Send(scene.Prototype.Network, CoopPrototype.ReplyMessage, 1, Of(8188)));
        // One character more throws even with nothing connected, so the length is checked before
        // the connection.
        var error = Assert.Throws<InvalidOperationException>(() => CoopMessages.Send(scene.Prototype.Network, CoopPrototype.ReplyMessage, 1, Of(8189)));
        Assert.Equal("Prototype snapshot limit exceeded.", error.Message);
    }

    /// <summary>Where the latest broadcast puts the client's body.</summary>
    private static Vector3 Position(CoopScenes server, CoopTestClient client)
    {
        // Without this the client might still hold an older broadcast, and distances would be
        // measured from a stale place.
        server.Settle(client);
        var me = client.Me!;
        return new Vector3((float)me.x, (float)me.y, (float)me.z);
    }

    private static void Wall(CoopScenes server, Vector3 center, Vector3 size)
    {
        // Added to the server's scene only, because it is the server that judges what stands in
        // the way.
        var wall = server.Host.Scene.CreateObject("Mur de test");
        wall.Transform.Position = center;
        wall.AddComponent<BoxCollider>().Size = size;
    }
}
