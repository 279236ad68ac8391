using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Character;

/// <summary>
/// The hand tools, in the frame they are held in: the handle runs up +y from the fist at the origin, the
/// striking side faces −x (the way the swing goes) and the flat of a blade faces ±z.
/// </summary>
internal static class ToolModels
{
    // The fist closes a little past the wrist, where the tool's origin sits.
    private const float Grip = -0.05f;

    public static Mesh Axe()
    {
        var b = new MeshBuilder();
        Handle(b, 0.66f);
        var head = new Vector3(Grip, 0.6f, 0);
        Meshes.AddBox(b, head + new Vector3(0.03f, 0, 0), new Vector3(0.1f, 0.09f, 0.05f), Palette.Iron);
        // The blade widens towards its edge.
        var back = head + new Vector3(-0.02f, 0, 0);
        var edge = head + new Vector3(-0.17f, 0, 0);
        const float half = 0.012f;
        Vector3[] outline = [back + new Vector3(0, -0.045f, 0), edge + new Vector3(0, -0.085f, 0), edge + new Vector3(0, 0.075f, 0), back + new Vector3(0, 0.045f, 0)];
        b.Quad(outline[3] + new Vector3(0, 0, half), outline[2] + new Vector3(0, 0, half), outline[1] + new Vector3(0, 0, half), outline[0] + new Vector3(0, 0, half), Palette.Steel);
        b.Quad(outline[0] - new Vector3(0, 0, half), outline[1] - new Vector3(0, 0, half), outline[2] - new Vector3(0, 0, half), outline[3] - new Vector3(0, 0, half), Palette.Steel);
        for (var i = 0; i < 4; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % 4];
            b.Quad(a - new Vector3(0, 0, half), a + new Vector3(0, 0, half), c + new Vector3(0, 0, half), c - new Vector3(0, 0, half), i == 1 ? Palette.FlowerWhite : Palette.SteelEdge);
        }
        return b.Build("Hache");
    }

    public static Mesh Hammer()
    {
        var b = new MeshBuilder();
        Handle(b, 0.34f);
        Meshes.AddBox(b, new Vector3(Grip, 0.32f, 0), new Vector3(0.16f, 0.065f, 0.065f), Palette.Iron);
        Meshes.AddBox(b, new Vector3(Grip - 0.085f, 0.32f, 0), new Vector3(0.02f, 0.075f, 0.075f), Palette.Steel);
        return b.Build("Marteau");
    }

    private static void Handle(MeshBuilder b, float length)
    {
        Meshes.AddFrustum(b, new Vector3(Grip, -0.08f, 0), 0.022f, 0.018f, length + 0.08f, 6, Palette.Plank);
        Meshes.AddFrustum(b, new Vector3(Grip, -0.09f, 0), 0.027f, 0.027f, 0.03f, 6, Palette.PlankDark);
    }
}
