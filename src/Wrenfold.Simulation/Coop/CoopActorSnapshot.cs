namespace Wrenfold.Simulation;

/// <summary>The public view of one co-op actor.</summary>
public sealed class CoopActorSnapshot
{
    /// <summary>Actor id.</summary>
    public ulong peer;

    /// <summary>Network client id of the actor's connection; filled by the session, 0 in workshop captures.</summary>
    public ulong connection;

    public double x;
    public double y;
    public double z;

    /// <summary>Degrees about the vertical axis.</summary>
    public float yaw;

    /// <summary>Horizontal speed of the actor's body in m/s; filled by the session, 0 in workshop captures.</summary>
    public float speed;

    /// <summary>Planks in the hands, 0 when empty.</summary>
    public int carried;

    /// <summary>Highest sequence among the actor's receipts, 0 when none.</summary>
    public int lastSequence;

    public bool canBuild;
}
