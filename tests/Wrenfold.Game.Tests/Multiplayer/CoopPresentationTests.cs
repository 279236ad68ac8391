/*
 * Drives a player's scene through its panel and scripted commands beside an in-process server,
 * then checks what the player sees: the label, the status line, the views of lots and the build
 * preview. Clicks and presses enter on the player's side, the server decides, and the next
 * broadcast or reply changes the display. Whatever depends on the server is therefore awaited with
 * Until, which steps both scenes, while asserts placed right after a press read what that single
 * frame produced. A test builds its own pair of scenes, server first, so that the player is
 * disposed before the server it talks to.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopPresentationTests
{
    /// <summary>
    /// The last line of the workshop label for a player who may build and has empty hands. It is
    /// matched with EndsWith because the lines above it change with the session.
    /// </summary>
    private const string Builder = "Constructeur autorisé · Mains : 0 planches";

    [Fact]
    public void Nothing_is_sent_before_the_first_snapshot_and_a_visitor_becomes_a_builder_when_the_owner_grants_it()
    {
        // Joining order decides the roles: the first to join is the owner, so the player scene,
        // joining second, comes in as a visitor.
        using var server = CoopScenes.Server();
        var owner = server.Join();
        using var player = new CoopPlayerScene(server);

        foreach (var button in new[] { "Interagir · E", "Déposer · F", "Autoriser le visiteur" })
            player.Button(button).Click();
        player.Tick();
        // The client object exists before any session, and its sequence still at 0 shows that none
        // of the three clicks was numbered as a command.
        Assert.Equal(0, player.Prototype.Client!.Sequence);
        Assert.Equal(CoopPanel.InitialWorkshopText, player.Label);
        Assert.Equal(CoopStatus.Initial, player.Action);

        player.StartJoining();
        // Still connecting: another session cannot be started over it.
        player.Button("Héberger").Click();
        Assert.False(player.Prototype.IsServer);
        player.Until(() => player.Me is not null, "the first snapshot");

        // The line break closes the match, so the whole first line must be as written, with both
        // players counted and nothing taken or stored yet.
        player.Until(() => player.Label.StartsWith("2/2 joueurs · Coffre : 0/6 planches · 0 construction(s)\n", StringComparison.Ordinal), "two players");
        Assert.EndsWith("\nVisiteur · Mains : 0 planches", player.Label);
        Assert.Equal("Connecté au serveur local", player.Action);

        // A grant names its target by actor id written as text, which the player's own snapshot
        // supplies.
        Assert.Equal("OK", server.Execute(owner, CoopAction.GrantBuild, CoopPlayerScene.Id(player.Me!.peer)));
        player.Until(() => player.Label.EndsWith(Builder, StringComparison.Ordinal), "the grant to show");
    }

    [Fact]
    public void A_button_whose_action_fails_says_so_and_the_panel_stays_usable()
    {
        // This server is there only because the player scene needs one to step; the session under
        // test is hosted by the player itself.
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        // The running server already occupies its own port, so hosting gets another free one.
        player.Port = CoopTestClient.FreePort();
        var save = Path.Combine(player.Prototype.Runtime.Application.PersistentDataPath, "Wrenfold", "CoopServer", "workshop-v1.json");

        // Holding the store keeps the lease on the very file that hosting wants to open, which
        // makes the click fail. Leaving the block releases it, so the same button can succeed
        // below.
        using (new CoopSaveStore(save))
        {
            player.Button("Héberger").Click();
            player.Tick();
            Assert.Equal("Action indisponible", player.Action);
            // A failed start must leave no network behind, or the second click would meet a
            // half-open session.
            Assert.Null(player.Prototype.Network);
        }

        player.Button("Héberger").Click();
        player.Until(() => player.Me is not null, "the host's own player");
        Assert.Equal("Session hébergée sur cette machine", player.Action);
        Assert.Contains("Constructeur autorisé", player.Label);
    }

    [Fact]
    public void A_player_refused_for_a_wrong_code_can_correct_it_and_join_again()
    {
        // Only the server gets the key: the player scene's environment answers null for each name,
        // so the first attempt goes out without the right code.
        using var server = CoopScenes.Server(new Dictionary<string, string> { ["WRENFOLD_SESSION_KEY"] = "atelier-du-soir-42" });
        using var player = new CoopPlayerScene(server);

        player.StartJoining();
        player.Until(() => player.Action == "Session déconnectée · Code d’accès à la session incorrect", "the refusal");
        // Only the code is typed again. The port must still be in the panel from the first
        // attempt, since this second click does not go through StartJoining.
        player.Field("Code de session").Value = "atelier-du-soir-42";
        player.Button("Rejoindre").Click();

        player.Until(() => player.Me is not null, "the second attempt's first snapshot");
        Assert.Equal("Connecté au serveur local", player.Action);
    }

    [Fact]
    public void A_lot_taken_by_the_other_player_leaves_every_scene_and_rides_on_its_carrier()
    {
        using var server = CoopScenes.Server();
        var owner = server.Join();
        using var player = new CoopPlayerScene(server);
        player.Join();
        // Checked before the take, so that the null awaited below means the view was removed and
        // not that it never existed.
        Assert.NotNull(player.Prototype.World.View("pile.stock.a"));

        Assert.Equal("OK", server.Execute(owner, CoopAction.Take, "stock.a"));
        player.Until(() => player.Prototype.World.View("pile.stock.a") is null, "the lot to go");

        // The owner joined first and is actor 1, hence "hands.1". The load's parent is the object
        // that carries it, which must be the other player's and not this scene's own avatar.
        var load = player.Prototype.World.View("hands.1")!;
        var carrier = load.Transform.Parent!.SceneObject;
        Assert.NotSame(player.Prototype.localAvatar, carrier);
        // A fixed offset in the carrier's space: the load follows by being its child, not by being
        // moved on its own.
        Assert.Equal(new Vector3(0, 0.8f, 0.55f), load.Transform.LocalPosition);
        Assert.Null(server.Prototype.World.View("pile.stock.a"));
        Assert.NotNull(player.Prototype.World.View("pile.stock.b"));
    }

    [Fact]
    public void Interact_takes_the_nearest_lot_even_out_of_reach_and_the_status_line_shows_the_refusal()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();

        // Players start at z = −28, so this leaves the player more than 2.5 m further south.
        player.WalkUntil(0, -1, body => body.Z < -30.5, "the player to walk away from the lots");
        player.Press(CommandPulse.Interact);

        player.Until(() => player.Action == "Lot hors de portée", "the refusal");
        // A sequence of 1 shows that the command was sent despite the distance: the refusal is the
        // server's answer, not a check made before sending.
        Assert.Equal(1, player.Prototype.Client!.Sequence);
        Assert.Equal(2, player.Prototype.ViewState!.piles!.Length);
    }

    [Fact]
    public void The_preview_is_green_only_where_the_server_would_build_and_goes_with_the_scene()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();
        // With no preview open, Interact takes the nearest lot, here 3 planks. The same pulse
        // deposits at the chest and places while the preview is shown, so the order of presses
        // matters throughout this test.
        player.Press(CommandPulse.Interact);
        player.Until(() => player.Me!.carried == 3, "the take");
        player.Press(CommandPulse.BuildToggle);
        Assert.True(player.Prototype.Client!.Preview.Object!.ActiveSelf);
        Assert.Equal(CoopPreview.Refused, Colour(player));

        // Closed before walking to the chest, where Interact has to deposit and not place.
        player.Press(CommandPulse.BuildToggle);
        Assert.False(player.Prototype.Client!.Preview.Object!.ActiveSelf);
        player.WalkUntil(1, 0, body => body.X > 11, "the player to reach the chest");
        player.Press(CommandPulse.Interact);
        player.Until(() => player.Prototype.ViewState!.stored == 3 && player.Me!.carried == 0, "the deposit");

        // Facing the plot: 3 m ahead lies inside it, on clear ground.
        player.WalkUntil(0, 1, body => body.Z > -27.6, "the player to face the plot");
        player.Press(CommandPulse.BuildToggle);
        player.Tick();
        Assert.EndsWith("\nAperçu : E pour placer · B/Échap pour annuler", player.Label);
        Assert.Equal(CoopPreview.Accepted, Colour(player));
        // One material shared by all renderers lets a single colour stand for the whole preview,
        // which is why Colour reads only that one.
        var material = player.Prototype.Client!.Preview.Material!;
        Assert.All(Renderers(player), r => Assert.Same(material, r.Material));

        // Facing the chest from the north: the table would lie within the plot, but on the chest.
        player.WalkUntil(0, 1, body => body.Z > -25.8, "the player to pass north of the chest");
        player.WalkUntil(0, -1, body => body.Z < -26, "the player to turn towards the chest");
        // The body reaching its mark does not mean the avatar has finished turning, and the
        // preview lies ahead of the avatar. A forward z below −0.99 is within about 8° of due
        // south.
        player.Until(() => player.Prototype.localAvatar!.Transform.Forward.Z < -0.99f, "the avatar to turn");
        player.Tick();
        // The pose passes the plot test while the colour is red, so the refusal can only come from
        // what stands there. Without this line, a pose outside the plot would pass the test for
        // the wrong reason.
        Assert.True(CoopPreview.InsidePlot(player.Prototype.Table, player.Prototype.Client!.Preview.Pose, 0), $"{player.Prototype.Client!.Preview.Pose}");
        Assert.Equal(CoopPreview.Refused, Colour(player));

        // Facing −z, 3 m ahead is beyond the plot's southern edge.
        player.WalkUntil(0, -1, body => body.Z < -28.5, "the player to turn south");
        player.Until(() => player.Prototype.localAvatar!.Transform.Forward.Z < -0.99f, "the avatar to turn");
        player.Tick();
        // The pose is measured from the plot centre, whose edge is at 5 m, so here the middle of
        // the table is already outside.
        Assert.True(player.Prototype.Client!.Preview.Pose.Z < -5);
        Assert.Equal(CoopPreview.Refused, Colour(player));

        // Fetched before the other scene loads, because the component that leads to the settings
        // goes with the old scene.
        var settings = player.Prototype.SceneObject.GetComponent<Engine.Interface.InterfaceDocument>()!.PanelSettings!;
        player.Host.Load(GameScenes.Prototype);
        Assert.True(settings.IsDestroyed);
    }

    /// <summary>
    /// Half the table is 0.7 m by 0.4 m. Unturned at x = 4.3 it reaches 5.0 and is accepted, at 4.4
    /// it reaches 5.1 and is not; a quarter turn brings 4.4 back to 4.8. Along z, 4.55 gives 4.95
    /// unturned and 5.25 turned. Rotation 2 behaves like 0, and 3 like 1.
    /// </summary>
    [Theory]
    [InlineData(4.3, 0, 0, true)]
    [InlineData(4.4, 0, 0, false)]
    [InlineData(4.4, 0, 1, true)]
    [InlineData(0, 4.55, 0, true)]
    [InlineData(0, 4.55, 1, false)]
    [InlineData(-4.25, -4.55, 2, true)]
    [InlineData(-4.25, -4.55, 3, false)]
    public void The_whole_table_must_lie_within_5_m_of_the_plot_centre_and_a_quarter_turn_swaps_its_sides(double x, double z, int rotation, bool inside)
    {
        using var server = CoopScenes.Server();
        var table = server.Prototype.Table;
        // The rows above are worked out from these sides, so a change of table fails here first,
        // with a clear cause.
        Assert.Equal((1.4, 0.8), (Math.Round(table.Width, 3), Math.Round(table.Depth, 3)));

        Assert.Equal(inside, CoopPreview.InsidePlot(table, new BuildPose(x, z, rotation, 0), rotation));
    }

    /// <summary>
    /// Needs a preview that has been opened at least once, since the material is taken as present.
    /// </summary>
    private static Color Colour(CoopPlayerScene player) => player.Prototype.Client!.Preview.Material!.GetColor(Material.BaseColorProperty);

    private static List<MeshRenderer> Renderers(CoopPlayerScene player)
    {
        var renderers = new List<MeshRenderer>();
        player.Prototype.Client!.Preview.Object!.GetComponentsInChildren(renderers, includeInactive: true);
        // Assert.All passes on an empty list, so an empty preview must fail here.
        Assert.NotEmpty(renderers);
        return renderers;
    }
}
