using System.Numerics;
using Mesh = Wrenfold.Engine.Rendering.Mesh;

namespace Wrenfold.Engine.Raylib;

/// <summary>
/// Model matrices gathered per key (a mesh, or a mesh and a colour) so each group is drawn in one instanced
/// call. Arrays are reused from frame to frame; keys unused for a frame are dropped.
/// </summary>
internal sealed class InstanceBatches<TKey> where TKey : notnull
{
    private readonly Dictionary<TKey, Batch> _batches;

    public InstanceBatches(IEqualityComparer<TKey>? comparer = null) => _batches = new Dictionary<TKey, Batch>(comparer);

    internal sealed class Batch(Mesh mesh)
    {
        public readonly Mesh Mesh = mesh;
        public Matrix4x4[] Models = new Matrix4x4[16];
        public int Count;
    }

    public void Begin()
    {
        foreach (var batch in _batches.Values)
            batch.Count = 0;
    }

    /// <param name="model">The model matrix in Raylib's layout.</param>
    public void Add(TKey key, Mesh mesh, Matrix4x4 model)
    {
        if (!_batches.TryGetValue(key, out var batch))
            _batches[key] = batch = new Batch(mesh);
        if (batch.Count == batch.Models.Length)
            Array.Resize(ref batch.Models, batch.Count * 2);
        batch.Models[batch.Count++] = model;
    }

    /// <summary>The groups filled since <see cref="Begin"/>; empty ones leave the table so meshes are not kept alive.</summary>
    public Dictionary<TKey, Batch> End()
    {
        foreach (var (key, batch) in _batches)
            if (batch.Count == 0)
                _batches.Remove(key);
        return _batches;
    }
}
