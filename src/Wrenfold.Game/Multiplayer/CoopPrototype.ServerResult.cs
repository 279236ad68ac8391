using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

public sealed partial class CoopPrototype
{
    /// <summary>The probe server's report: its verdict, where its workshop came from, and every client result it received.</summary>
    public sealed class ServerResult
    {
        public bool passed;
        public bool restoredFromDisk;

        /// <summary>UTC completion time, yyyy-MM-ddTHH:mm:ss.fffffffZ.</summary>
        public string? completedUtc;

        public string? error;
        public int connectedPeersValidated;

        /// <summary>A plain workshop capture at completion.</summary>
        public CoopSnapshot? snapshot;

        public ProbeResult[]? clients;
    }
}
