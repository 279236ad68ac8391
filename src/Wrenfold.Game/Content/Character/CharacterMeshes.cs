using System.Numerics;
using Wrenfold.Engine.Rendering;
using static Wrenfold.Content.Character.CharacterRig;

namespace Wrenfold.Content.Character;

/// <summary>
/// The flat-shaded parts of the character, one per bone, each in its bone's frame: chunky limbs, a tunic with a
/// belt and scarf, a big head with hair, eyes and a nose, and boots whose soles sit on the ground at rest.
/// </summary>
internal static class CharacterMeshes
{
    public static Mesh For(string bone, CharacterLook look) => bone switch
    {
        Hips => HipsMesh(look),
        Spine => Torso(look),
        Head => HeadMesh(look),
        UpperArmLeft or UpperArmRight => UpperArm(look),
        LowerArmLeft or LowerArmRight => Forearm(look),
        HandLeft or HandRight => Hand(look),
        UpperLegLeft or UpperLegRight => Thigh(look),
        LowerLegLeft or LowerLegRight => Shin(look),
        _ => Foot(),
    };

    private static Mesh HipsMesh(CharacterLook look)
    {
        var b = new MeshBuilder();
        Block(b, new Vector3(0, -0.16f, 0), new Vector2(0.33f, 0.21f), new Vector2(0.35f, 0.22f), 0.22f, look.Trousers);
        return b.Build("Bassin");
    }

    private static Mesh Torso(CharacterLook look)
    {
        var b = new MeshBuilder();
        // The tunic flares a little over the hips and narrows to the shoulders.
        Block(b, new Vector3(0, -0.14f, 0), new Vector2(0.39f, 0.25f), new Vector2(0.35f, 0.23f), 0.12f, Palette.Vary(look.Tunic, 3, 0.05f));
        Block(b, new Vector3(0, -0.02f, 0), new Vector2(0.35f, 0.23f), new Vector2(0.42f, 0.25f), 0.36f, look.Tunic);
        Block(b, new Vector3(0, 0.34f, 0), new Vector2(0.42f, 0.25f), new Vector2(0.30f, 0.20f), 0.08f, look.Tunic);
        Block(b, new Vector3(0, -0.03f, 0), new Vector2(0.37f, 0.25f), new Vector2(0.37f, 0.25f), 0.06f, Palette.Leather);
        Meshes.AddBox(b, new Vector3(0, 0, 0.127f), new Vector3(0.07f, 0.05f, 0.012f), Palette.FlowerYellow);
        // A scarf around the neck, its knot hanging on the chest.
        Block(b, new Vector3(0, 0.38f, 0), new Vector2(0.26f, 0.2f), new Vector2(0.2f, 0.17f), 0.07f, look.Scarf);
        Block(b, new Vector3(0.05f, 0.26f, 0.11f), new Vector2(0.06f, 0.03f), new Vector2(0.08f, 0.04f), 0.13f, Palette.Vary(look.Scarf, 4, 0.06f));
        return b.Build("Torse");
    }

    private static Mesh HeadMesh(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddFrustum(b, new Vector3(0, -0.02f, 0), 0.065f, 0.06f, 0.08f, 6, Palette.Vary(look.Skin, 2, 0.05f));
        // A big head reads as friendly from the camera's distance: everything above the neck a little larger.
        b.Placement = Matrix4x4.CreateScale(1.12f);
        // Wider at the cheeks than at the chin.
        Block(b, new Vector3(0, 0.05f, 0.01f), new Vector2(0.24f, 0.22f), new Vector2(0.3f, 0.28f), 0.12f, look.Skin);
        Block(b, new Vector3(0, 0.17f, 0.01f), new Vector2(0.3f, 0.28f), new Vector2(0.28f, 0.26f), 0.15f, look.Skin);
        // Hair: a full cap over the crown, down the back, locks over the temples and a fringe swept to one side.
        var hair = look.Hair;
        Block(b, new Vector3(0, 0.25f, -0.005f), new Vector2(0.33f, 0.31f), new Vector2(0.3f, 0.28f), 0.08f, hair);
        Block(b, new Vector3(0, 0.33f, -0.005f), new Vector2(0.3f, 0.28f), new Vector2(0.22f, 0.2f), 0.045f, Palette.Vary(hair, 5, 0.04f));
        // The back tapers into the nape, so the head reads round rather than boxed from behind.
        Block(b, new Vector3(0, 0.05f, -0.09f), new Vector2(0.24f, 0.12f), new Vector2(0.33f, 0.17f), 0.21f, Palette.Vary(hair, 1, 0.05f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            Block(b, new Vector3(side * 0.148f, 0.13f, 0.06f), new Vector2(0.035f, 0.09f), new Vector2(0.04f, 0.12f), 0.13f, Palette.Vary(hair, 3, 0.05f));
        Block(b, new Vector3(-0.03f, 0.235f, 0.135f), new Vector2(0.22f, 0.04f), new Vector2(0.3f, 0.06f), 0.07f, Palette.Vary(hair, 2, 0.05f));
        Block(b, new Vector3(0.1f, 0.215f, 0.135f), new Vector2(0.07f, 0.035f), new Vector2(0.1f, 0.05f), 0.04f, Palette.Vary(hair, 4, 0.05f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Meshes.AddBox(b, new Vector3(side * 0.065f, 0.185f, 0.149f), new Vector3(0.04f, 0.055f, 0.01f), Palette.Eye);
            Meshes.AddBox(b, new Vector3(side * 0.055f, 0.197f, 0.155f), new Vector3(0.012f, 0.014f, 0.004f), Palette.FlowerWhite);
            Meshes.AddBox(b, new Vector3(side * 0.1f, 0.13f, 0.147f), new Vector3(0.05f, 0.025f, 0.008f), Palette.Blush);
            Meshes.AddBox(b, new Vector3(side * 0.152f, 0.15f, 0), new Vector3(0.03f, 0.07f, 0.06f), Palette.Vary(look.Skin, 6, 0.04f));
        }
        Meshes.AddBox(b, new Vector3(0, 0.14f, 0.16f), new Vector3(0.045f, 0.05f, 0.04f), Palette.Vary(look.Skin, 7, 0.06f));
        Meshes.AddBox(b, new Vector3(0, 0.095f, 0.147f), new Vector3(0.06f, 0.014f, 0.008f), Palette.Vary(Palette.Blush, 5, 0.15f));
        return b.Build("Tête");
    }

    private static Mesh UpperArm(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddSphere(b, new Vector3(0, -0.02f, 0), 0.075f, 3, 6, look.Tunic);
        Meshes.AddFrustum(b, new Vector3(0, -UpperArmLength, 0), 0.058f, 0.068f, UpperArmLength, 6, look.Tunic);
        return b.Build("Bras");
    }

    private static Mesh Forearm(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddFrustum(b, new Vector3(0, -ForearmLength, 0), 0.043f, 0.05f, ForearmLength, 6, look.Skin);
        Meshes.AddFrustum(b, new Vector3(0, -0.08f, 0), 0.058f, 0.062f, 0.09f, 6, Palette.Vary(look.Tunic, 5, 0.06f));
        return b.Build("Avant-bras");
    }

    private static Mesh Hand(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddBox(b, new Vector3(0, -0.05f, 0.005f), new Vector3(0.075f, 0.1f, 0.09f), look.Skin);
        Meshes.AddBox(b, new Vector3(0, -0.035f, 0.055f), new Vector3(0.03f, 0.05f, 0.03f), Palette.Vary(look.Skin, 8, 0.05f));
        return b.Build("Main");
    }

    private static Mesh Thigh(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddFrustum(b, new Vector3(0, -ThighLength - 0.02f, 0), 0.072f, 0.092f, ThighLength + 0.04f, 6, look.Trousers);
        return b.Build("Cuisse");
    }

    private static Mesh Shin(CharacterLook look)
    {
        var b = new MeshBuilder();
        Meshes.AddFrustum(b, new Vector3(0, -0.2f, 0), 0.066f, 0.074f, 0.22f, 6, Palette.Vary(look.Trousers, 9, 0.05f));
        Meshes.AddFrustum(b, new Vector3(0, -ShinLength, 0), 0.07f, 0.075f, 0.17f, 6, Palette.Boot);
        Meshes.AddFrustum(b, new Vector3(0, -0.19f, 0), 0.082f, 0.082f, 0.03f, 6, Palette.Vary(Palette.Boot, 3, 0.1f));
        return b.Build("Jambe");
    }

    private static Mesh Foot()
    {
        var b = new MeshBuilder();
        // The sole is at −AnkleHeight: on the ground when the leg stands straight.
        Block(b, new Vector3(0, -AnkleHeight + 0.02f, 0.04f), new Vector2(0.12f, 0.25f), new Vector2(0.11f, 0.2f), 0.08f, Palette.Boot);
        Block(b, new Vector3(0, -AnkleHeight, 0.04f), new Vector2(0.125f, 0.26f), new Vector2(0.125f, 0.26f), 0.02f, Palette.BarkDark);
        return b.Build("Botte");
    }

    /// <summary>
    /// A box whose bottom rectangle (<paramref name="bottomSize"/>, x by z) is centred on <paramref name="foot"/> and
    /// whose top one is <paramref name="topSize"/>, <paramref name="height"/> above: tapered torsos, heads, soles.
    /// </summary>
    private static void Block(MeshBuilder builder, Vector3 foot, Vector2 bottomSize, Vector2 topSize, float height, Color color)
    {
        Vector3 Corner(Vector2 size, float y, int i) => foot + new Vector3((i is 1 or 2 ? 0.5f : -0.5f) * size.X, y, (i >= 2 ? 0.5f : -0.5f) * size.Y);
        Span<Vector3> bottom = [Corner(bottomSize, 0, 0), Corner(bottomSize, 0, 1), Corner(bottomSize, 0, 2), Corner(bottomSize, 0, 3)];
        Span<Vector3> top = [Corner(topSize, height, 0), Corner(topSize, height, 1), Corner(topSize, height, 2), Corner(topSize, height, 3)];
        var centre = foot + new Vector3(0, height / 2, 0);
        Outward(builder, bottom[0], bottom[1], bottom[2], bottom[3], centre, color);
        Outward(builder, top[0], top[1], top[2], top[3], centre, color);
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Outward(builder, bottom[i], bottom[j], top[j], top[i], centre, color);
        }
    }

    private static void Outward(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Color color)
    {
        var normal = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(normal, ((a + b + c + d) / 4) - centre) < 0)
            builder.Quad(a, d, c, b, color);
        else
            builder.Quad(a, b, c, d, color);
    }
}
