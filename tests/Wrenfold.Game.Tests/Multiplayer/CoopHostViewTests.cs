/*
 * Compares, on the host, the guest's physical body with the figure drawn for it. The guest joins
 * over the network and sends a steady walk while the host runs 60 frames a second; the test
 * records how far body and figure move in each frame. The body must show the uneven steps and the
 * figure must not.
 */
using System.Globalization;
using System.Numerics;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopHostViewTests
{
    [Fact]
    public void A_host_sees_the_other_player_move_evenly_at_60_frames_a_second_where_its_body_moves_in_50_hz_steps()
    {
        using var scene = CoopScenes.Idle("-wrenfold-port", CoopTestClient.FreePort().ToString(CultureInfo.InvariantCulture));
        scene.Prototype.HostLocalSession(scene.SavePath, CoopTestClient.NewToken());
        using var guest = new CoopTestClient(scene.Prototype.ConnectionPort, CoopTestClient.NewToken(), scene.Prototype.CatalogSignature);
        guest.Start();
        void Tick()
        {
            scene.Host.Frame(1 / 60f);
            guest.Poll();
        }
        CoopTestClient.Until(() => guest.Me is not null, Tick, "the guest to join");
        var actor = scene.ServerSide.Approval.Connections[guest.Manager.LocalClientId];
        var body = scene.ServerSide.Bodies.Body(actor)!.Transform;
        // The drawn figure is the body's first child, so it would inherit the body's jerks unless
        // it is smoothed.
        var look = body.GetChild(0);
        Assert.Same(look.SceneObject, scene.ServerSide.Bodies.Figure(guest.Me!));
        Assert.True(look.SceneObject.ActiveSelf);

        var bodySteps = new List<float>();
        var lookSteps = new List<float>();
        // Updated after every frame, warm-up included, so the first recorded step spans one frame
        // and not 18.
        var (bodyAt, lookAt) = (body.Position, look.Position);
        for (var frame = 0; frame < 90; frame++)
        {
            if (frame % 3 == 0)
                scene.Deliver(guest, () => guest.Motion(1, 0));
            Tick();
            // The first 0.3 s get the walk going; then every frame counts.
            if (frame >= 18)
            {
                bodySteps.Add(Vector3.Distance(bodyAt, body.Position));
                lookSteps.Add(Vector3.Distance(lookAt, look.Position));
            }
            (bodyAt, lookAt) = (body.Position, look.Position);
        }

        // 2.6 m/s gives about 0.043 m a frame. At 50 steps a second the body moves 0.052 m at a
        // time and stands still in about one frame of six, hence a step near zero. The figure must
        // stay between 0.026 and 0.061 m.
        var even = 2.6f / 60;
        Assert.Contains(bodySteps, step => step < even / 10);
        Assert.All(lookSteps, step => Assert.InRange(step, even * 0.6f, even * 1.4f));
    }
}
