using System.Numerics;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// A regular grid of terrain heights: <see cref="SamplesX"/> × <see cref="SamplesZ"/> samples
/// <see cref="Spacing"/> metres apart, row by row along z (index z × SamplesX + x). The grid's first sample
/// sits at the terrain object's origin and it extends along +x and +z. Each cell is split into two triangles
/// along the diagonal from (x + 1, z) to (x, z + 1); <see cref="SampleHeight"/> follows the same surface.
/// </summary>
public sealed class HeightField
{
    // Most samples a field may have: its collision mesh holds six triangle indices per cell, and those must
    // fit in one array.
    private const int MaxSamples = 300_000_000;

    private readonly float[] _heights;

    /// <summary>A field of <paramref name="samplesX"/> × <paramref name="samplesZ"/> heights, row by row along z.</summary>
    public HeightField(int samplesX, int samplesZ, float spacing, ReadOnlySpan<float> heights)
    {
        if (samplesX < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesX), samplesX, "A height field needs at least 2 samples along x.");
        if (samplesZ < 2)
            throw new ArgumentOutOfRangeException(nameof(samplesZ), samplesZ, "A height field needs at least 2 samples along z.");
        // Counted in 64 bits: the product of two large counts must not wrap round to a plausible size.
        var count = (long)samplesX * samplesZ;
        if (count > MaxSamples)
            throw new ArgumentOutOfRangeException(nameof(samplesZ), samplesZ,
                $"A height field holds at most {MaxSamples} samples, not {samplesX} × {samplesZ}.");
        if (!float.IsFinite(spacing) || spacing <= 0f)
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "The sample spacing must be a positive number.");
        if (heights.Length != count)
            throw new ArgumentException($"Expected {samplesX * samplesZ} heights, got {heights.Length}.", nameof(heights));
        foreach (var h in heights)
            PhysicsGuard.Finite(h, nameof(heights));
        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Spacing = spacing;
        _heights = heights.ToArray();
    }

    /// <summary>A flat field of the given extent at height 0.</summary>
    public static HeightField Flat(float sizeX, float sizeZ, float spacing)
    {
        if (!float.IsFinite(spacing) || spacing <= 0f)
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing, "The sample spacing must be a positive number.");
        if (!float.IsFinite(sizeX) || sizeX <= 0f)
            throw new ArgumentOutOfRangeException(nameof(sizeX), sizeX, "A height field's size must be a positive number.");
        if (!float.IsFinite(sizeZ) || sizeZ <= 0f)
            throw new ArgumentOutOfRangeException(nameof(sizeZ), sizeZ, "A height field's size must be a positive number.");
        // In doubles: a fine spacing over a large size must be refused, not wrap round as an int.
        var nx = Math.Ceiling((double)sizeX / spacing) + 1;
        var nz = Math.Ceiling((double)sizeZ / spacing) + 1;
        if (nx * nz > MaxSamples)
            throw new ArgumentOutOfRangeException(nameof(spacing), spacing,
                $"A height field holds at most {MaxSamples} samples; {sizeX} × {sizeZ} at {spacing} would need {nx * nz}.");
        return new HeightField((int)nx, (int)nz, spacing, new float[(int)nx * (int)nz]);
    }

    /// <summary>Number of samples along x.</summary>
    public int SamplesX { get; }

    /// <summary>Number of samples along z.</summary>
    public int SamplesZ { get; }

    /// <summary>Distance between neighbouring samples, in local units.</summary>
    public float Spacing { get; }

    /// <summary>The heights, row by row along z.</summary>
    public ReadOnlySpan<float> Heights => _heights;

    /// <summary>Extent along x and z (y is unused) in local units.</summary>
    public Vector3 Extent => new((SamplesX - 1) * Spacing, 0f, (SamplesZ - 1) * Spacing);

    /// <summary>The height of sample (<paramref name="x"/>, <paramref name="z"/>).</summary>
    public float this[int x, int z] => _heights[z * SamplesX + x];

    /// <summary>Height of the surface at local (x, z), clamped to the grid's edges.</summary>
    public float SampleHeight(float x, float z)
    {
        var fx = Math.Clamp(x / Spacing, 0f, SamplesX - 1);
        var fz = Math.Clamp(z / Spacing, 0f, SamplesZ - 1);
        var ix = Math.Min((int)fx, SamplesX - 2);
        var iz = Math.Min((int)fz, SamplesZ - 2);
        var u = fx - ix;
        var v = fz - iz;
        var a = this[ix, iz];
        var b = this[ix + 1, iz];
        var c = this[ix, iz + 1];
        var d = this[ix + 1, iz + 1];
        return u + v <= 1f
            ? a + (b - a) * u + (c - a) * v
            : d + (c - d) * (1f - u) + (b - d) * (1f - v);
    }
}
