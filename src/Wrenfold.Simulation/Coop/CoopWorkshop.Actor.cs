namespace Wrenfold.Simulation;

public sealed partial class CoopWorkshop
{
    /// <summary>A player of the workshop: hands, pose, build permission and the receipts of its commands.</summary>
    /// <remarks>Actors are never removed, so all of this survives a reconnection.</remarks>
    public sealed class Actor
    {
        private readonly Dictionary<int, Receipt> _receipts = [];

        internal Actor(ulong peer, double x, double y, double z, bool canBuild)
        {
            Peer = peer;
            X = x;
            Y = y;
            Z = z;
            CanBuild = canBuild;
            Connected = true;
        }

        /// <summary>The actor id.</summary>
        public ulong Peer { get; }

        public CarryState Hands { get; } = new(ActorHandsGrams);

        public double X { get; private set; }

        public double Y { get; private set; }

        public double Z { get; private set; }

        /// <summary>Degrees about the vertical axis.</summary>
        public float Yaw { get; private set; }

        /// <summary>May take, deposit, place and drop.</summary>
        public bool CanBuild { get; internal set; }

        public bool Connected { get; internal set; }

        /// <summary>The answer to every command this actor sent, by sequence number.</summary>
        public IReadOnlyDictionary<int, Receipt> Receipts => _receipts;

        /// <summary>Highest sequence among the receipts, 0 when none.</summary>
        public int LastSequence { get; private set; }

        internal void SetPose(double x, double y, double z, float yaw)
        {
            X = x;
            Y = y;
            Z = z;
            Yaw = yaw;
        }

        internal void AddReceipt(int sequence, Receipt receipt)
        {
            _receipts.Add(sequence, receipt);
            LastSequence = Math.Max(LastSequence, sequence);
        }
    }
}
