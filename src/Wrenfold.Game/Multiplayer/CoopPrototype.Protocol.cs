using System.Net;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Multiplayer;

// The scene's public vocabulary, which peers, harnesses and the command line rely on: options, message
// names, texts, limits and the records that cross the wire or land in reports. No state lives here.
public sealed partial class CoopPrototype
{
    public const string ServerOption = "-wrenfold-coop-server";
    public const string ClientOption = "-wrenfold-coop-client";
    public const ushort DefaultPort = 7777;

    /// <summary>Shortest session key a server reachable from outside accepts.</summary>
    public const int MinimumPublicKeyLength = 16;

    /// <summary>Largest join payload the server reads, in bytes.</summary>
    public const int MaxJoinBytes = 512;

    /// <summary>Largest message body either side sends or reads, in bytes.</summary>
    public const int MaxMessageBytes = 16384;

    /// <summary>Seconds between two status lines of a server in its log and console.</summary>
    public const float StatusInterval = 60;

    public const string CommandMessage = "wf.command";
    public const string MotionMessage = "wf.motion";
    public const string StateMessage = "wf.state";
    public const string ReplyMessage = "wf.reply";
    public const string ProbeMessage = "wf.probe";

    public const string TooManyPlayers = "Deux joueurs maximum";
    public const string DifferentBuild = "Version ou catalogue différent : utilise le même build";
    public const string WrongSessionKey = "Code d’accès à la session incorrect";
    public const string InvalidMotion = "Message de mouvement invalide";
    public const string InvalidCommand = "Commande invalide";
    internal const string ProfilesFull = "Ce serveur conserve déjà deux profils locaux";
    internal const string ProfileConnected = "Ce profil est déjà connecté";
    internal const string ServerSaveUnavailable = "Sauvegarde serveur indisponible";
    internal const string StorageStopped =
        "Sauvegarde serveur indisponible : session arrêtée. Redémarre après correction du stockage.";
    internal const string ProbeComplete = "PROBE_COMPLETE";

    public const float WalkSpeed = 2.6f;
    public const float CarrySpeed = 1.69f;
    public const float FallSpeed = 4;

    /// <summary>Seconds an input keeps moving a body after it arrived.</summary>
    public const float InputLifetime = 0.3f;

    /// <summary>Seconds between two motion messages.</summary>
    public const float MotionInterval = 0.05f;

    public const float BroadcastInterval = 0.05f;
    public const float CheckpointInterval = 1;

    /// <summary>Beyond this distance from the origin on x or z, a body is put back at the spawn point.</summary>
    public const float WorldLimit = 46;

    /// <summary>Layer of the bodies, which line casts do not see: players never block each other's view.</summary>
    public const int BodyLayer = WorldResourcePile.CarriedLayer;

    public const string ReportOption = "-wrenfold-report";
    public const string CrashAfterPlaceOption = "-wrenfold-crash-after-place";

    /// <summary>Client: the script to play; <see cref="OwnerRole"/>, or anything else for the guest's.</summary>
    public const string ProbeRoleOption = "-wrenfold-probe-role";

    /// <summary>Client: after a server restart, check the restored roles and receipts instead of playing the script.</summary>
    public const string ProbeResumeOption = "-wrenfold-probe-resume";

    /// <summary>Client: pass when the join is refused for its session key.</summary>
    public const string ExpectRejectedOption = "-wrenfold-expect-rejected";

    /// <summary>The probe role that invites the visitor; it also plays local profile 1.</summary>
    public const string OwnerRole = "owner";

    /// <summary>Seconds since the application started after which a probe gives up.</summary>
    public const float ProbeTimeout = 90;

    /// <summary>The value after the first occurrence of <paramref name="name"/>; none when absent or last on the line.</summary>
    internal static string? Argument(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal))
                return i + 1 < args.Count ? args[i + 1] : null;
        return null;
    }

    internal static bool Flag(IReadOnlyList<string> args, string name) => args.Contains(name, StringComparer.Ordinal);

    /// <summary>Whether <paramref name="address"/> names this machine only: "localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopbackAddress(string? address) =>
        address is not null
        && (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(address, out var parsed) && IPAddress.IsLoopback(parsed)));

    /// <summary>
    /// Refuses a server reachable from outside this machine unless it requires a session key of at least
    /// <see cref="MinimumPublicKeyLength"/> characters and has both its TLS certificate and private key.
    /// </summary>
    /// <exception cref="InvalidOperationException">The server would be public without that protection.</exception>
    public static void ValidatePublicServer(string? listenAddress, string? key, bool certificatePresent, bool privateKeyPresent) =>
        CoopConnectionOptions.ValidatePublicServer(listenAddress, key, certificatePresent, privateKeyPresent);

    /// <summary>The connection payload a client sends: its build's catalog, its profile token and the offered key.</summary>
    public sealed class Join
    {
        public const int CurrentVersion = 1;

        public int version = CurrentVersion;
        public string? catalog;
        public string? token;
        public string? sessionKey;
    }

    /// <summary>A client's desired horizontal direction in world axes, length at most 1; (0, 0) stops.</summary>
    public sealed class Motion
    {
        public float x;
        public float z;
    }

    /// <summary>The server's answer to one command: its sequence (0 when missing) and its result text.</summary>
    public sealed class Reply
    {
        public int sequence;
        public string? result;
    }

    /// <summary>A client's report, also sent to the server on "wf.probe".</summary>
    public sealed class ProbeResult
    {
        public string? role;
        public bool passed;
        public bool visitorDenied;
        public bool replayConfirmed;
        public bool resumed;
        public string? error;
        public CoopSnapshot? snapshot;
    }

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
