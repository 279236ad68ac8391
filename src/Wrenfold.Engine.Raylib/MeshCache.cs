/*
 * Keeps one uploaded copy per engine mesh object, keyed by identity rather than content. Get
 * uploads on a miss and stamps the entry with the current frame number; EndFrame advances that
 * number and periodically unloads entries whose stamp is too old. Dispose unloads the rest and
 * needs the graphics context still open.
 */
using Wrenfold.Engine.Rendering;
using static Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes, uploaded on first draw and released when unused for a while, so meshes made at
/// run time (a rebuilt preview, a removed piece) do not pile up in video memory.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    private sealed class Entry(RlMesh gpu)
    {
        public RlMesh Gpu = gpu;
        public long LastUsed;
    }

    /// <summary>
    /// The returned struct shares its buffers with the cache, so callers must not unload it. A mesh
    /// is read only at upload: later edits to its contents do not show while its entry lives.
    /// </summary>
    public RlMesh Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry(Upload(mesh));
            _entries.Add(mesh, entry);
        }
        entry.LastUsed = _frame;
        return entry.Gpu;
    }

    /// <summary>Call once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps run on every 120th frame, so release can come late: a mesh last used at frame 0
        // has age 600 at that sweep, which is not over the limit, and goes at 720.
        if (_frame % 120 != 0)
            return;
        List<Mesh>? stale = null;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsed > UnusedFramesBeforeRelease)
                (stale ??= []).Add(mesh);
        if (stale is null)
            return;
        foreach (var mesh in stale)
        {
            UnloadMesh(_entries[mesh].Gpu);
            _entries.Remove(mesh);
        }
    }

    private static RlMesh Upload(Mesh mesh)
    {
        // Vertices are unindexed, three in a row per triangle; Normals and Colors must be as long
        // as Positions.
        var count = mesh.Positions.Count;
        var gpu = new RlMesh { VertexCount = count, TriangleCount = count / 3 };
        // Allocated with raylib's allocator so UnloadMesh frees them.
        gpu.Vertices = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Colors = (byte*)MemAlloc((uint)(count * 4));
        for (var i = 0; i < count; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var c = Conversion.ToRaylib(mesh.Colors[i]);
            gpu.Vertices[(i * 3) + 0] = p.X;
            gpu.Vertices[(i * 3) + 1] = p.Y;
            gpu.Vertices[(i * 3) + 2] = p.Z;
            gpu.Normals[(i * 3) + 0] = n.X;
            gpu.Normals[(i * 3) + 1] = n.Y;
            gpu.Normals[(i * 3) + 2] = n.Z;
            gpu.Colors[(i * 4) + 0] = c.R;
            gpu.Colors[(i * 4) + 1] = c.G;
            gpu.Colors[(i * 4) + 2] = c.B;
            gpu.Colors[(i * 4) + 3] = c.A;
        }
        // Writes the GPU buffer ids into the struct, so it may be copied out only afterwards.
        UploadMesh(ref gpu, false);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            UnloadMesh(entry.Gpu);
        _entries.Clear();
    }
}
