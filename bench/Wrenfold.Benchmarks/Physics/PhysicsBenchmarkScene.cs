/*
 * Builds the physics world that the motion and query benchmarks share. The constructor loads an
 * empty scene into a test host, lays the ground and the boxes, draws the probe points and
 * directions, and synchronises the transforms last, so the first measured query does not pay for
 * the setup. Benchmarks may then add controllers and bodies. Disposing the scene disposes the host
 * that loaded it.
 */
using System.Numerics;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Physics;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Benchmarks.Physics;

/// <summary>
/// A 96 × 96 m field of 1 000 static boxes (0.5 to 2.5 m, some turned) on a flat ground, laid out from a fixed
/// seed, with query inputs spread over it.
/// </summary>
internal sealed class PhysicsBenchmarkScene : IDisposable
{
    public const int StaticBoxes = 1000;
    /// <summary>
    /// Must stay a power of two: QueryBenchmarks wraps its index with a mask of Probes - 1.
    /// </summary>
    public const int Probes = 256;

    private readonly TestHost _host = new();

    public PhysicsBenchmarkScene()
    {
        Scene = _host.LoadEmpty("PhysicsBenchmark");
        // All layout comes from this one sequence, so adding, removing or reordering a draw moves
        // everything drawn after it and makes results incomparable.
        var random = new Random(1234);
        var ground = Scene.CreateObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(96, 1, 96);
        // A 1 m thick slab centred at -0.5 has its top at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        // The ground counts as one of the 1000, so this adds 999, named "box 0" to "box 998".
        for (var i = 0; i < StaticBoxes - 1; i++)
        {
            var box = Scene.CreateObject($"box {i}");
            var size = new Vector3(0.5f + 2f * random.NextSingle(), 0.5f + 2f * random.NextSingle(), 0.5f + 2f * random.NextSingle());
            box.AddComponent<BoxCollider>().Size = size;
            // Half the height puts the box's base on the ground. Centres stay within 46 m, and the
            // widest half diagonal is about 1.77 m, so no box overhangs the 48 m edge.
            box.Transform.Position = new Vector3(random.NextSingle() * 92 - 46, size.Y / 2f, random.NextSingle() * 92 - 46);
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.PI);
        }
        for (var i = 0; i < Probes; i++)
        {
            Points[i] = new Vector3(random.NextSingle() * 80 - 40, 0.2f + 2f * random.NextSingle(), random.NextSingle() * 80 - 40);
            var angle = random.NextSingle() * MathF.Tau;
            // Slightly downward and not quite unit length: about 1.005.
            Directions[i] = new Vector3(MathF.Cos(angle), -0.1f, MathF.Sin(angle));
        }
        Physics = Scene.Physics;
        Physics.SyncTransforms();
    }

    public Scene Scene { get; }

    public ScenePhysics Physics { get; }

    public Vector3[] Points { get; } = new Vector3[Probes];

    public Vector3[] Directions { get; } = new Vector3[Probes];

    /// <summary>A controller like the player's, standing on the ground at a free spot.</summary>
    public CharacterController AddController(string name, Vector3 position)
    {
        var player = Scene.CreateObject(name);
        player.Layer = 2;
        player.Transform.Position = position;
        var controller = player.AddComponent<CharacterController>(c =>
        {
            c.Height = 1.8f;
            c.Radius = 0.32f;
            // Half the height, so the object's position is at the capsule's feet.
            c.Center = new Vector3(0, 0.9f, 0);
            c.SkinWidth = 0.03f;
        });
        controller.Move(new Vector3(0, -0.1f, 0));
        return controller;
    }

    public Rigidbody AddBody(string name, Vector3 position)
    {
        var crate = Scene.CreateObject(name);
        crate.Transform.Position = position;
        // The position is the crate's centre: y = 0.4 sets it on the ground.
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        var body = crate.AddComponent<Rigidbody>();
        body.Mass = 5f;
        return body;
    }

    public void Dispose() => _host.Dispose();
}
