/*
 * Builds a static figure from boxes, frustums and a sphere in one mesh, with no bones or separate
 * limbs. Paired parts are made in a mirrored loop, then the body and head are stacked on the
 * centre line. Only the tunic and sleeves take the caller's colour.
 */
using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>A simple standing villager, feet on the origin, facing +z, about 1.75 m tall.</summary>
public static class FigureModels
{
    private static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    private static readonly Color Trousers = new(0.30f, 0.33f, 0.40f);
    private static readonly Color Boots = new(0.30f, 0.21f, 0.15f);
    private static readonly Color Hair = new(0.40f, 0.25f, 0.15f);

    /// <param name="tunic">The figure's main colour, so two players tell each other apart.</param>
    public static Mesh Figure(Color tunic)
    {
        var b = new MeshBuilder();
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Neighbouring parts overlap by 1 cm to leave no gap: boots end at 0.14 m and legs
            // start at 0.13, sleeves end at 0.87 and hands reach 0.88.
            Meshes.AddBox(b, new Vector3(side * 0.11f, 0.07f, 0.03f), new Vector3(0.15f, 0.14f, 0.26f), Boots);
            Meshes.AddBox(b, new Vector3(side * 0.11f, 0.48f, 0), new Vector3(0.15f, 0.7f, 0.17f), Trousers);
            Meshes.AddBox(b, new Vector3(side * 0.3f, 1.12f, 0), new Vector3(0.11f, 0.5f, 0.13f), tunic.Scaled(0.9f));
            Meshes.AddBox(b, new Vector3(side * 0.3f, 0.82f, 0), new Vector3(0.09f, 0.12f, 0.1f), Skin);
        }
        Meshes.AddFrustum(b, new Vector3(0, 0.8f, 0), 0.27f, 0.22f, 0.6f, 6, tunic);
        Meshes.AddBox(b, new Vector3(0, 0.86f, 0), new Vector3(0.48f, 0.06f, 0.3f), Palette.BarkDark);
        // The head spans 1.40 to 1.72 m, resting on the tunic's top at 0.8 + 0.6.
        Meshes.AddSphere(b, new Vector3(0, 1.56f, 0), 0.16f, 4, 7, Skin);
        Meshes.AddFrustum(b, new Vector3(0, 1.62f, -0.02f), 0.17f, 0.08f, 0.14f, 7, Hair);
        // The nose, on the +z side, shows which way the figure faces.
        Meshes.AddBox(b, new Vector3(0, 1.55f, 0.155f), new Vector3(0.04f, 0.05f, 0.03f), Skin.Scaled(0.92f));
        return b.Build("Villageois");
    }
}
