using System.Runtime.CompilerServices;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Physics;

/// <summary>
/// The newest change stamp handed out to any transform, so that a sync can tell in O(1) that nothing moved
/// since the last one (a scan of 1 000 colliders costs more than the query it precedes).
/// </summary>
/// <remarks>
/// Transform keeps that counter private; until it exposes it, it is read here by name. Should the field ever
/// be renamed, <see cref="Latest"/> returns null and every sync scans all colliders: slower, still correct.
/// </remarks>
internal static class TransformStamps
{
    private static bool s_unavailable;

    public static long? Latest()
    {
        if (s_unavailable)
            return null;
        try
        {
            return Volatile.Read(ref LastStamp(null));
        }
        catch (MissingFieldException)
        {
            s_unavailable = true;
            return null;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_lastStamp")]
    private static extern ref long LastStamp(Transform? transform);
}
