using System.Numerics;
using Wrenfold.Engine.Rendering;

namespace Wrenfold.Content.Models;

/// <summary>Lots as they lie on the ground: a small pile of logs and a crossed stack of planks.</summary>
public static class LotModels
{
    public const float LogRadius = 0.1f;
    public const float LogLength = 0.6f;

    /// <summary>Three logs, two below and one on top, lying along x; about 0.63 × 0.37 × 0.41 m.</summary>
    public static Mesh LogPile()
    {
        var builder = new MeshBuilder();
        AddLog(builder, new Vector3(0.015f, LogRadius, -0.105f), 0);
        AddLog(builder, new Vector3(-0.015f, LogRadius, 0.105f), 1);
        AddLog(builder, new Vector3(0, LogRadius * 2.7f, 0), 2);
        return builder.Build("Tas de bûches");
    }

    /// <summary>Planks in three crossed layers of three, each a slightly different brown.</summary>
    public static Mesh PlankStack()
    {
        var builder = new MeshBuilder();
        const float thickness = 0.055f;
        for (var layer = 0; layer < 3; layer++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var seed = (layer * 3) + i + 11;
                var color = Palette.Vary(Palette.Plank, seed, 0.1f);
                var y = (thickness / 2) + (layer * (thickness + 0.004f));
                var along = (layer & 1) == 0;
                var offset = i * 0.19f;
                var center = along ? new Vector3(0, y, offset) : new Vector3(offset, y, 0);
                var size = along ? new Vector3(0.6f, thickness, 0.17f) : new Vector3(0.17f, thickness, 0.6f);
                Meshes.AddBox(builder, center, size, color);
            }
        }
        return builder.Build("Pile de planches");
    }

    /// <summary>One log along x centred on <paramref name="center"/>: bark around, pale rings at the ends.</summary>
    public static void AddLog(MeshBuilder builder, Vector3 center, int seed, float length = LogLength, float radius = LogRadius)
    {
        var saved = builder.Placement;
        // The frustum stands on its foot along +y; lay it along +x and centre it.
        builder.Placement = Matrix4x4.CreateRotationZ(-MathF.PI / 2)
                            * Matrix4x4.CreateTranslation(center - new Vector3(length / 2, 0, 0)) * saved;
        var bark = Palette.Vary(Palette.Bark, seed, 0.12f);
        const int segments = 7;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            var top = new Vector3(0, length, 0);
            builder.Quad(d0, d1, top + d1, top + d0, i % 2 == 0 ? bark : Palette.Vary(bark, seed + i, 0.06f));
            builder.Triangle(top, top + d0, top + d1, Palette.LogEnd);
            builder.Triangle(Vector3.Zero, d1, d0, Palette.LogEnd);
            builder.Triangle(top + new Vector3(0, 0.001f, 0), top + (d0 * 0.45f) + new Vector3(0, 0.001f, 0),
                top + (d1 * 0.45f) + new Vector3(0, 0.001f, 0), Palette.LogRing);
        }
        builder.Placement = saved;
    }
}
