using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>The chest, the hand cart, the table and the sawmill, each built from a few boards and turned parts.</summary>
public static class PropModels
{
    /// <summary>A banded wooden chest of 1.2 × 0.8 × 0.7 m centred on the origin, its lock facing +z.</summary>
    public static Mesh Chest()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
            Meshes.AddBox(b, new Vector3(0, -0.315f + (i * 0.17f), 0), new Vector3(1.16f, 0.168f, 0.64f), Palette.Vary(Palette.Plank, 40 + i, 0.1f));
        Meshes.AddBox(b, new Vector3(0, 0.22f, 0), new Vector3(1.2f, 0.22f, 0.68f), Palette.Vary(Palette.PlankDark, 44));
        Meshes.AddBox(b, new Vector3(0, 0.365f, 0), new Vector3(1.12f, 0.07f, 0.6f), Palette.Vary(Palette.PlankDark, 45));
        foreach (var x in (ReadOnlySpan<float>)[-0.42f, 0.42f])
            Meshes.AddBox(b, Vector3.UnitX * x, new Vector3(0.07f, 0.8f, 0.7f), Palette.Iron);
        Meshes.AddBox(b, new Vector3(0, 0.1f, 0.335f), new Vector3(0.14f, 0.18f, 0.03f), Palette.Steel);
        return b.Build("Coffre");
    }

    /// <summary>
    /// A two-wheeled hand cart fitting a 1.8 × 1.55 × 2.1 m box whose bottom is 0.55 below the origin: a bed of
    /// boards with low sides and wheels on an axle; its shafts are <see cref="CartShafts"/>.
    /// </summary>
    public static Mesh Cart()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 5; i++)
            Meshes.AddBox(b, new Vector3(-0.52f + (i * 0.26f), 0.02f, 0), new Vector3(0.25f, 0.07f, 1.8f), Palette.Vary(Palette.Plank, 60 + i, 0.1f));
        foreach (var x in (ReadOnlySpan<float>)[-0.67f, 0.67f])
            Meshes.AddBox(b, new Vector3(x, 0.17f, 0), new Vector3(0.06f, 0.24f, 1.8f), Palette.Vary(Palette.PlankDark, 70 + (int)(x * 10)));
        foreach (var z in (ReadOnlySpan<float>)[-0.88f, 0.88f])
            Meshes.AddBox(b, new Vector3(0, 0.17f, z), new Vector3(1.4f, 0.24f, 0.06f), Palette.Vary(Palette.PlankDark, 75 + (int)(z * 10)));
        // Frame under the bed, axle and wheels.
        foreach (var x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
            Meshes.AddBox(b, new Vector3(x, -0.05f, 0.05f), new Vector3(0.08f, 0.08f, 1.95f), Palette.BarkDark);
        Meshes.AddBox(b, new Vector3(0, -0.07f, 0), new Vector3(1.62f, 0.07f, 0.07f), Palette.Iron);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            AddWheel(b, new Vector3(side * 0.78f, -0.07f, 0), side);
        // Rests at the back keep the bed level when parked.
        foreach (var x in (ReadOnlySpan<float>)[-0.45f, 0.45f])
            Meshes.AddBox(b, new Vector3(x, -0.32f, -0.8f), new Vector3(0.07f, 0.46f, 0.07f), Palette.BarkDark);
        return b.Build("Chariot");
    }

    /// <summary>
    /// The cart's shafts, in the cart's frame: two poles from under the front of the bed reaching forward (+z)
    /// beyond its box, rising gently to the grips a hauler between them holds at hand height (see CartView's
    /// grips), braced by a bar near the bed. They are no part of the cart's collision box.
    /// </summary>
    public static Mesh CartShafts()
    {
        var b = new MeshBuilder();
        foreach (var x in (ReadOnlySpan<float>)[-0.34f, 0.34f])
        {
            var saved = b.Placement;
            b.Placement = Matrix4x4.CreateRotationX(-0.238f) * Matrix4x4.CreateTranslation(x, 0.25f, 1.625f) * saved;
            Meshes.AddBox(b, Vector3.Zero, new Vector3(0.06f, 0.06f, 1.7f), Palette.BarkDark);
            Meshes.AddBox(b, new Vector3(0, 0, 0.72f), new Vector3(0.075f, 0.075f, 0.2f), Palette.Vary(Palette.Plank, 79));
            b.Placement = saved;
        }
        Meshes.AddBox(b, new Vector3(0, 0.09f, 1.02f), new Vector3(0.74f, 0.06f, 0.06f), Palette.BarkDark);
        return b.Build("Brancards");
    }

    /// <summary>A plank table of 1.4 × 0.85 × 0.8 m whose top and legs match its collision boxes.</summary>
    public static Mesh Table()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4; i++)
            Meshes.AddBox(b, new Vector3(0, 0.79f, -0.3f + (i * 0.2f)), new Vector3(1.4f, 0.12f, 0.19f), Palette.Vary(Palette.Plank, 90 + i, 0.1f));
        foreach (var x in (ReadOnlySpan<float>)[-0.56f, 0.56f])
            foreach (var z in (ReadOnlySpan<float>)[-0.28f, 0.28f])
                Meshes.AddBox(b, new Vector3(x, 0.365f, z), new Vector3(0.12f, 0.73f, 0.12f), Palette.Vary(Palette.PlankDark, 95 + (int)(x * z * 100)));
        Meshes.AddBox(b, new Vector3(0, 0.18f, 0), new Vector3(1.0f, 0.06f, 0.06f), Palette.PlankDark);
        return b.Build("Table");
    }

    /// <summary>
    /// The sawmill: a plank bench of 3 × 1.2 m whose top is at 0.91 m, a slot for the blade at x = 0.3, a log fed
    /// towards it, the drive under the bench and a small gabled roof on four corner posts that stand inside the
    /// bench's footprint.
    /// </summary>
    public static Mesh SawmillFrame()
    {
        var b = new MeshBuilder();
        // The top: three boards along the bench, the middle one cut for the blade.
        foreach (var z in (ReadOnlySpan<float>)[-0.4f, 0.4f])
            Meshes.AddBox(b, new Vector3(0, 0.86f, z), new Vector3(3.0f, 0.1f, 0.39f), Palette.Vary(Palette.Plank, 100 + (int)(z * 10), 0.1f));
        Meshes.AddBox(b, new Vector3(-0.9f, 0.86f, 0), new Vector3(1.2f, 0.1f, 0.39f), Palette.Vary(Palette.Plank, 103, 0.1f));
        Meshes.AddBox(b, new Vector3(1.15f, 0.86f, 0), new Vector3(0.7f, 0.1f, 0.39f), Palette.Vary(Palette.Plank, 104, 0.1f));
        // Beams under the top's ends, and the four corner posts running from the ground to the roof.
        foreach (var x in (ReadOnlySpan<float>)[-1.35f, 1.35f])
            Meshes.AddBox(b, new Vector3(x, 0.76f, 0), new Vector3(0.14f, 0.1f, 1.2f), Palette.Vary(Palette.PlankDark, 105 + (int)x));
        foreach (var x in (ReadOnlySpan<float>)[-1.42f, 1.42f])
            foreach (var z in (ReadOnlySpan<float>)[-0.52f, 0.52f])
                Meshes.AddBox(b, new Vector3(x, 1.15f, z), new Vector3(0.14f, 2.3f, 0.14f), Palette.Vary(Palette.Bark, 107 + (int)((x + 2) * (z + 2))));
        // Stretchers low on the legs, so the bench reads as a trestle rather than a table.
        foreach (var z in (ReadOnlySpan<float>)[-0.52f, 0.52f])
            Meshes.AddBox(b, new Vector3(0, 0.25f, z), new Vector3(2.7f, 0.09f, 0.07f), Palette.Vary(Palette.PlankDark, 111 + (int)(z * 4)));
        // The saw's drive under the blade: a red housing and its iron wheel at the front.
        Meshes.AddBox(b, new Vector3(0.3f, 0.52f, 0), new Vector3(0.75f, 0.48f, 0.55f), Palette.Vary(Palette.Roof, 102));
        var saved = b.Placement;
        b.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.3f, 0.5f, 0.27f) * saved;
        Meshes.AddFrustum(b, Vector3.Zero, 0.2f, 0.2f, 0.06f, 10, Palette.Iron);
        Meshes.AddFrustum(b, new Vector3(0, 0.06f, 0), 0.05f, 0.05f, 0.05f, 6, Palette.Steel);
        b.Placement = saved;
        // A log on the bed, fed up to the blade.
        LotModels.AddLog(b, new Vector3(-0.2f, 1.06f, 0), 7, 0.9f, 0.15f);
        // The roof: beams on the posts, two slopes of boards over a ridge along the bench.
        foreach (var z in (ReadOnlySpan<float>)[-0.52f, 0.52f])
            Meshes.AddBox(b, new Vector3(0, 2.3f, z), new Vector3(3.2f, 0.12f, 0.12f), Palette.Vary(Palette.BarkDark, 113 + (int)(z * 4)));
        foreach (var x in (ReadOnlySpan<float>)[-1.42f, 1.42f])
            Meshes.AddBox(b, new Vector3(x, 2.3f, 0), new Vector3(0.12f, 0.12f, 1.2f), Palette.Vary(Palette.BarkDark, 115 + (int)x));
        Meshes.AddBox(b, new Vector3(0, 2.64f, 0), new Vector3(3.6f, 0.1f, 0.1f), Palette.BarkDark);
        // Boarded gables, seen from both sides.
        foreach (var x in (ReadOnlySpan<float>)[-1.42f, 1.42f])
        {
            var gable = Palette.Vary(Palette.PlankDark, 118 + (int)x);
            Vector3 back = new(x, 2.36f, -0.56f), front = new(x, 2.36f, 0.56f), ridge = new(x, 2.66f, 0);
            b.Triangle(back, front, ridge, gable);
            b.Triangle(back, ridge, front, gable);
        }
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            b.Placement = Matrix4x4.CreateRotationX(side * 0.52f) * Matrix4x4.CreateTranslation(0, 2.42f, side * 0.5f) * saved;
            for (var i = 0; i < 7; i++)
                Meshes.AddBox(b, new Vector3(-1.62f + (i * 0.54f), 0, 0), new Vector3(0.56f, 0.07f, 1.25f), Palette.Vary(Palette.Roof, 120 + i + (int)(side * 10), 0.08f));
        }
        b.Placement = saved;
        // Sawdust heaped in front of the blade.
        Meshes.AddFrustum(b, new Vector3(0.3f, 0, 0.78f), 0.42f, 0.05f, 0.13f, 7, Palette.LogEnd);
        return b.Build("Scierie");
    }

    /// <summary>
    /// An open woodshed of 3.2 × 2.5 × 2 m standing on the origin, open towards +z: corner posts, a plank back
    /// wall and sides, a sloping roof and a stack of logs inside.
    /// </summary>
    public static Mesh Woodshed()
    {
        var b = new MeshBuilder();
        foreach (var x in (ReadOnlySpan<float>)[-1.5f, 1.5f])
        {
            Meshes.AddBox(b, new Vector3(x, 1.2f, -0.9f), new Vector3(0.16f, 2.4f, 0.16f), Palette.Vary(Palette.Bark, 120 + (int)x));
            Meshes.AddBox(b, new Vector3(x, 1.0f, 0.9f), new Vector3(0.16f, 2.0f, 0.16f), Palette.Vary(Palette.Bark, 122 + (int)x));
            for (var i = 0; i < 4; i++)
                Meshes.AddBox(b, new Vector3(x, 0.25f + (i * 0.42f), 0), new Vector3(0.06f, 0.4f, 1.7f), Palette.Vary(Palette.PlankDark, 124 + i + (int)x, 0.1f));
        }
        for (var i = 0; i < 10; i++)
            Meshes.AddBox(b, new Vector3(-1.35f + (i * 0.3f), 1.15f, -0.92f), new Vector3(0.29f, 2.3f, 0.06f), Palette.Vary(Palette.PlankDark, 130 + i, 0.1f));
        var saved = b.Placement;
        b.Placement = Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateTranslation(0, 2.3f, 0) * saved;
        for (var i = 0; i < 7; i++)
            Meshes.AddBox(b, new Vector3(-1.62f + (i * 0.54f), 0, 0), new Vector3(0.56f, 0.07f, 2.35f), Palette.Vary(Palette.Roof, 140 + i, 0.08f));
        b.Placement = saved;
        for (var row = 0; row < 3; row++)
            for (var i = 0; i < 5 - row; i++)
                LotModels.AddLog(b, new Vector3(-1.0f + (i * 0.24f) + (row * 0.12f), 0.11f + (row * 0.2f), -0.4f), 150 + (row * 5) + i, 1.3f, 0.11f);
        foreach (var z in (ReadOnlySpan<float>)[-0.4f])
            for (var i = 0; i < 4; i++)
                LotModels.AddLog(b, new Vector3(0.55f + (i * 0.23f), 0.11f, z + 0.1f), 170 + i, 0.9f, 0.1f);
        return b.Build("Abri à bois");
    }

    /// <summary>
    /// The circular blade of 0.5 m radius with its teeth, standing in the x-y plane around the z axis, centred on the
    /// origin, with an iron hub on each face.
    /// </summary>
    public static Mesh Blade()
    {
        const int teeth = 20;
        const float radius = 0.5f;
        const float root = 0.44f;
        const float half = 0.02f;
        var b = new MeshBuilder();
        for (var i = 0; i < teeth; i++)
        {
            var step = MathF.Tau / teeth;
            Vector3 At(float angle, float r, float z) => new(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
            var a0 = i * step;
            var tip = a0 + (step * 0.8f);
            var a1 = a0 + step;
            var steel = i % 2 == 0 ? Palette.Steel : Palette.Vary(Palette.Steel, i, 0.05f);
            foreach (var z in (ReadOnlySpan<float>)[-half, half])
            {
                var centre = new Vector3(0, 0, z);
                if (z > 0)
                {
                    b.Triangle(centre, At(a0, root, z), At(a1, root, z), steel);
                    b.Triangle(At(a0, root, z), At(tip, radius, z), At(a1, root, z), Palette.SteelEdge);
                }
                else
                {
                    b.Triangle(centre, At(a1, root, z), At(a0, root, z), steel);
                    b.Triangle(At(a0, root, z), At(a1, root, z), At(tip, radius, z), Palette.SteelEdge);
                }
            }
            b.Quad(At(a0, root, -half), At(tip, radius, -half), At(tip, radius, half), At(a0, root, half), Palette.SteelEdge);
            b.Quad(At(tip, radius, -half), At(a1, root, -half), At(a1, root, half), At(tip, radius, half), Palette.SteelEdge);
        }
        b.Placement = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.05f);
        Meshes.AddFrustum(b, Vector3.Zero, 0.1f, 0.1f, 0.1f, 8, Palette.Iron);
        return b.Build("Lame");
    }

    private static void AddWheel(MeshBuilder b, Vector3 hub, float side)
    {
        var saved = b.Placement;
        // Lay the frustum's axis along x, outward on this side.
        var turn = side > 0 ? Matrix4x4.CreateRotationZ(-MathF.PI / 2) : Matrix4x4.CreateRotationZ(MathF.PI / 2);
        b.Placement = turn * Matrix4x4.CreateTranslation(hub - new Vector3(side * 0.05f, 0, 0)) * saved;
        Meshes.AddFrustum(b, new Vector3(0, 0.01f, 0), 0.48f, 0.48f, 0.08f, 12, Palette.BarkDark);
        Meshes.AddFrustum(b, Vector3.Zero, 0.36f, 0.36f, 0.1f, 12, Palette.Vary(Palette.Plank, 80));
        Meshes.AddFrustum(b, new Vector3(0, 0.1f, 0), 0.09f, 0.06f, 0.06f, 8, Palette.Iron);
        b.Placement = saved;
    }
}
