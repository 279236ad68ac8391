/*
 * Feeds PoseTrack hand-written times and samples it at chosen moments, with no clock running.
 * Sample shows the pose of 0.1 s before the time it is given, and the expected values count on
 * that delay.
 */
using System.Numerics;
using Wrenfold.Multiplayer;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class PoseTrackTests
{
    private static readonly Quaternion North = Quaternion.Identity;
    private static readonly Quaternion East = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    [Theory]
    [InlineData(0.10f, 0.00f)] // one delay after the first report: still there
    [InlineData(0.125f, 0.065f)] // half way between the first two
    [InlineData(0.17f, 0.182f)] // 0.07 s in: between the second and the third
    [InlineData(0.30f, 0.26f)] // past the latest: holds it, never guesses ahead
    public void A_remote_figure_glides_between_reports_shown_one_delay_late(float now, float expectedX)
    {
        // Sampling at 0.17 shows time 0.07, which is 0.4 of the way from the second report to the
        // third: 0.13 + 0.4 × 0.13 = 0.182.
        var track = new PoseTrack();
        track.Add(0.00f, new Vector3(0, 0, 0), North);
        track.Add(0.05f, new Vector3(0.13f, 0, 0), North);
        track.Add(0.10f, new Vector3(0.26f, 0, 0), North);

        Assert.Equal(expectedX, track.Sample(now).Position.X, 4);
    }

    [Fact]
    public void A_turn_is_eased_and_a_reset_to_the_spawn_point_is_shown_as_a_jump()
    {
        var track = new PoseTrack();
        track.Add(1.0f, new Vector3(0, 0, 0), North);
        track.Add(1.1f, new Vector3(0.2f, 0, 0), East);
        var halfway = track.Sample(1.15f).Rotation;
        // W is the cosine of half the turn, so 2·acos(W) is the whole angle.
        Assert.Equal(MathF.PI / 4, 2 * MathF.Acos(halfway.W), 3);

        track.Add(1.15f, new Vector3(40, 0, 0), North);
        // The leap drops the earlier reports, leaving nothing to glide from.
        Assert.Equal(1, track.Count);
        Assert.Equal(40, track.Sample(1.16f).Position.X);
    }

    [Fact]
    public void Reports_arriving_out_of_order_in_time_never_move_the_figure_backwards()
    {
        var track = new PoseTrack();
        track.Add(2.0f, new Vector3(0, 0, 0), North);
        track.Add(1.0f, new Vector3(1, 0, 0), North);

        // Shown time is 1.9; sorting by raw time would blend the two into 0.1.
        Assert.Equal(0, track.Sample(2.0f).Position.X);
        Assert.Equal(1, track.Sample(2.2f).Position.X);
    }
}
