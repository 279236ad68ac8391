/*
 * Checks how a refused build is worded and when the wording appears. CoopRefusalText turns a
 * result into the text shown, and the scene test follows that text from the preview to the
 * server's reply and away again. The reply itself keeps its raw reason; only the status line is
 * translated. The last test needs no session and looks at the plot's outline in an idle scene.
 */
using Wrenfold.Engine.Rendering;
using Wrenfold.Game.Tests.Scripting;
using Wrenfold.Multiplayer;
using Wrenfold.World.Resources;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopRefusalTests
{
    /// <summary>
    /// Four known reasons are translated, and anything else passes through unchanged. The "3" and
    /// the comma-separated pair matter because .NET enum parsing accepts both forms, so a lookup
    /// built on parsing alone could mistake them for known reasons. Null becomes an empty text,
    /// which leaves the status line blank.
    /// </summary>
    [Theory]
    [InlineData("Construction refusée : OutsidePlot", "Construction refusée : hors de la parcelle")]
    [InlineData("Construction refusée : InsufficientMaterials", "Construction refusée : planches insuffisantes dans le coffre")]
    [InlineData("Construction refusée : Overlap", "Construction refusée : emplacement occupé")]
    [InlineData("Construction refusée : SupportRequired", "Construction refusée : support absent ou pièce porteuse requise")]
    [InlineData("Construction refusée : Nowhere", "Construction refusée : Nowhere")]
    [InlineData("Construction refusée : 3", "Construction refusée : 3")]
    [InlineData("Construction refusée : AccessDenied, InvalidPose", "Construction refusée : AccessDenied, InvalidPose")]
    [InlineData("Lot hors de portée", "Lot hors de portée")]
    [InlineData(null, "")]
    public void A_build_refusal_reads_in_french_and_every_other_result_as_it_came(string? result, string shown) =>
        Assert.Equal(shown, CoopRefusalText.For(result));

    [Fact]
    public void A_red_preview_says_why_at_once_the_reply_keeps_the_receipt_text_and_green_clears_the_refusal()
    {
        using var server = CoopScenes.Server();
        using var player = new CoopPlayerScene(server);
        player.Join();
        player.Press(CommandPulse.Interact);
        player.Until(() => player.Me!.carried == 3, "the take");

        // Carrying, the server would not let the player build.
        player.Press(CommandPulse.BuildToggle);
        // Colour and reason are read right after the press, with no wait for a reply: the preview
        // explains itself before any command is sent.
        Assert.Equal(CoopPreview.Refused, Colour(player));
        Assert.Equal("Chantier inaccessible", player.Action);
        // Closes the preview, because Interact would otherwise try to place the table instead of
        // depositing the planks.
        player.Press(CommandPulse.BuildToggle);

        player.WalkUntil(1, 0, body => body.X > 11, "the player to reach the chest");
        player.Press(CommandPulse.Interact);
        player.Until(() => player.Prototype.ViewState!.stored == 3 && player.Me!.carried == 0, "the deposit");

        // Facing −z, 3 m ahead lies beyond the plot's southern edge.
        player.WalkUntil(0, -1, body => body.Z < -28.5, "the player to turn south");
        // The preview lies ahead of the avatar, which may still be turning when the body has
        // reached its mark.
        player.Until(() => player.Prototype.localAvatar!.Transform.Forward.Z < -0.99f, "the avatar to turn");
        player.Press(CommandPulse.BuildToggle);
        player.Tick();
        Assert.Equal(CoopPreview.Refused, Colour(player));
        Assert.Equal("Construction refusée : hors de la parcelle", player.Action);

        // With the preview open, this press sends a build command even though the preview is red.
        // The press runs one frame, so the sequence read next is that command's number and finds
        // its reply.
        player.Press(CommandPulse.Interact);
        var sequence = player.Prototype.Client!.Sequence;
        player.Until(() => player.Prototype.Client!.Replies.ContainsKey(sequence), "the server's refusal");
        // The stored reply keeps the server's own reason name while the status line shows the
        // French one, so code that compares replies must use the raw form.
        Assert.Equal("Construction refusée : OutsidePlot", player.Prototype.Client!.Replies[sequence]);
        Assert.Equal("Construction refusée : hors de la parcelle", player.Action);

        // Facing the plot again, the preview turns green and the refusal goes.
        player.WalkUntil(0, 1, body => body.Z > -27.6, "the player to face the plot");
        // The preview was never closed, so walking north turns it with the avatar until it lies on
        // the plot again.
        player.Until(() => Colour(player) == CoopPreview.Accepted, "the preview to turn green");
        player.Tick();
        Assert.Equal("", player.Action);
    }

    [Fact]
    public void The_co_op_plot_is_outlined_on_the_ground_like_the_village_one()
    {
        using var scene = CoopScenes.Idle();
        var plot = scene.Host.Scene.FindComponent<ConstructionPlotView>()!;

        var strips = plot.Transform.Children.Where(c => c.SceneObject.Name == PlotOutline.StripName).ToList();

        Assert.Equal(4, strips.Count);
        // Heights are in world space: the strips may lie at most 5 cm above the ground and not
        // below it.
        Assert.All(strips, s => Assert.InRange(s.Position.Y, 0, 0.05f));
    }

    /// <summary>
    /// Reads the live material, so a call inside Until sees the colour of the latest frame.
    /// </summary>
    private static Color Colour(CoopPlayerScene player) => player.Prototype.Client!.Preview.Material!.GetColor(Material.BaseColorProperty);
}
