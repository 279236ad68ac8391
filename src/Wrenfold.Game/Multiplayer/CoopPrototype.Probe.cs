using System.Globalization;
using System.Numerics;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// The automated probe: a dedicated server and two clients play a fixed script, write reports and exit
// with a code an outside harness reads. A probe run always ends by itself: a result, a failure, a lost
// session or the time-out.
public sealed partial class CoopPrototype
{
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

    /// <summary>Seconds both players are seen before the owner invites the visitor.</summary>
    private const float ProbeSettleSeconds = 1.5f;

    /// <summary>Seconds the server keeps running after announcing completion, so that the notice reaches both clients.</summary>
    private const float ProbeLingerSeconds = 2;

    internal const string TimedOut = "Prototype cooperation timed out.";
    internal const string VisitorNotRefused = "Visitor action was not refused.";
    internal const string RoleNotRestored = "Persistent role was not restored.";
    internal const string ReceiptNotReplayed = "Stored receipt was not replayed: ";
    internal const string JoinNotRefused = "The join was not refused.";

    private const long ProbeMassGrams = 6000;
    private const int ProbeStored = 3;

    private int _probeStage;
    private int _probeCommand;
    private float _probeTime = -1;
    private float _probeMotionTime;
    private float _probeFinishedAt;
    private CoopCommand? _replay;
    private bool _visitorDenied;
    private bool _replayConfirmed;
    private bool _probeSent;
    private bool _probeFinished;

    private bool ResumeProbeRun => Flag(Runtime.Application.Arguments, ProbeResumeOption);

    private float ProbeNow => Time.RealTimeSinceStartup;

    /// <summary>The probe step, every frame.</summary>
    private void ProbeUpdate()
    {
        if (_reportPath is null || _network is not { } network || _probeFinished)
            return;
        if (ProbeNow > ProbeTimeout)
        {
            FinishProbe(false, TimedOut);
            return;
        }
        if (network.IsServer)
        {
            ServerProbe(network);
            return;
        }
        if (!network.IsConnectedClient || Me is null || _probeRole is null)
            return;
        if (!_probeSent)
        {
            if (ResumeProbeRun)
                ResumeProbe();
            else if (_probeRole == OwnerRole)
                OwnerProbe();
            else
                GuestProbe();
            return;
        }
        StopProbeMotion();
        if (_serverProbeComplete)
            Finish(0);
    }

    private void ServerProbe(NetworkManager network)
    {
        if (_probeResults.Count < 2)
            return;
        if (_probeFinishedAt == 0)
        {
            foreach (var client in network.ConnectedClientIds)
                Send(ReplyMessage, client, new Reply { sequence = 0, result = ProbeComplete });
            _probeFinishedAt = Math.Max(ProbeNow, float.Epsilon);
        }
        else if (ProbeNow - _probeFinishedAt >= ProbeLingerSeconds)
        {
            FinishProbe(true, null);
        }
    }

    /// <summary>Invite the visitor, carry lot A to the chest, and re-send the take to prove its receipt.</summary>
    private void OwnerProbe()
    {
        var me = Me!;
        var state = _snapshot!;
        switch (_probeStage)
        {
            case 0:
                if (state.actors?.Length != 2)
                    return;
                if (_probeTime < 0)
                    _probeTime = ProbeNow;
                var other = Array.Find(state.actors, a => a is not null && a.peer != me.peer);
                // The visitor's first take must meet its refusal before the invitation. The settle time alone
                // loses that race when the visitor's process is slow to start; its receipt in the snapshot cannot.
                if (ProbeNow - _probeTime < ProbeSettleSeconds || other is not { lastSequence: > 0 })
                    return;
                Command(CoopAction.GrantBuild, other.peer.ToString(CultureInfo.InvariantCulture), default);
                _probeCommand = Command(CoopAction.Take, "stock.a", default);
                _replay = _lastCommand!.Copy();
                _probeStage = 1;
                return;
            case 1:
                if (me.carried != 3)
                    return;
                Send(CommandMessage, NetworkManager.ServerClientId, _replay!);
                _probeStage = 2;
                return;
            case 2:
                _replayConfirmed = _replyCounts.GetValueOrDefault(_probeCommand) >= 2;
                if (!ProbeWalk(11, -28.8f))
                    return;
                Command(CoopAction.Deposit, null, default);
                _probeStage = 3;
                return;
            default:
                // The second reply to the take may still be on its way.
                _replayConfirmed = _replyCounts.GetValueOrDefault(_probeCommand) >= 2;
                StopProbeMotion();
                if (state.pieces?.Length == 1 && state.stored == ProbeStored && NobodyCarries(state))
                    SendProbeResult();
                return;
        }
    }

    /// <summary>Be refused as a visitor, then after the grant carry lot B to the chest, build the table and re-send the place.</summary>
    private void GuestProbe()
    {
        var me = Me!;
        var state = _snapshot!;
        switch (_probeStage)
        {
            case 0:
                _probeCommand = Command(CoopAction.Take, "stock.b", default);
                _probeStage = 1;
                return;
            case 1:
                if (!_replies.TryGetValue(_probeCommand, out var reply))
                    return;
                if (!_visitorDenied)
                {
                    _visitorDenied = reply?.StartsWith("Visiteur", StringComparison.Ordinal) == true;
                    if (!_visitorDenied)
                    {
                        FinishProbe(false, VisitorNotRefused);
                        return;
                    }
                }
                if (!me.canBuild)
                    return;
                Command(CoopAction.Take, "stock.b", default);
                _probeStage = 2;
                return;
            case 2:
                if (me.carried != 3 || !ProbeWalk(13, -28.8f))
                    return;
                Command(CoopAction.Deposit, null, default);
                _probeStage = 3;
                return;
            case 3:
                if (me.carried > 0 || state.stored < Table.Cost || !ProbeWalk(13, -28))
                    return;
                _probeCommand = Command(CoopAction.Place, Table.Id, new BuildPose(0, 0, 0, 0));
                _replay = _lastCommand!.Copy();
                _probeStage = 4;
                return;
            case 4:
                StopProbeMotion();
                if (!_replies.TryGetValue(_probeCommand, out var placed))
                    return;
                if (placed != CoopWorkshop.Ok)
                {
                    FinishProbe(false, placed);
                    return;
                }
                Send(CommandMessage, NetworkManager.ServerClientId, _replay!);
                _probeStage = 5;
                return;
            default:
                StopProbeMotion();
                if (_replyCounts.GetValueOrDefault(_probeCommand) < 2 || state.pieces?.Length != 1)
                    return;
                _replayConfirmed = true;
                SendProbeResult();
                return;
        }
    }

    /// <summary>After a server restart: the role and permission came back, and the last command of the first run gets its stored result.</summary>
    private void ResumeProbe()
    {
        StopProbeMotion();
        var me = Me!;
        var state = _snapshot!;
        if (_probeStage == 0)
        {
            if (state.actors?.Length != 2)
                return;
            var owner = _probeRole == OwnerRole;
            if (!me.canBuild || (me.peer == state.owner) != owner)
            {
                FinishProbe(false, RoleNotRestored);
                return;
            }
            _replay = owner
                ? new CoopCommand { sequence = 3, action = CoopAction.Deposit }
                : new CoopCommand { sequence = 4, action = CoopAction.Place, target = Table.Id };
            _probeCommand = _replay.sequence;
            Send(CommandMessage, NetworkManager.ServerClientId, _replay);
            _probeStage = 1;
            return;
        }
        if (!_replies.TryGetValue(_probeCommand, out var reply))
            return;
        if (reply != CoopWorkshop.Ok)
        {
            FinishProbe(false, ReceiptNotReplayed + reply);
            return;
        }
        _replayConfirmed = true;
        SendProbeResult();
    }

    /// <summary>Steers towards a world point, slowing down on the last 0.3 m; true once within 0.12 m.</summary>
    internal bool ProbeWalk(float x, float z)
    {
        var me = Me!;
        var d = new Vector2(x - (float)me.x, z - (float)me.z);
        var now = ProbeNow;
        if (now >= _probeMotionTime)
        {
            SendMotion(ClampedDirection(d.X / 0.3f, d.Y / 0.3f));
            _probeMotionTime = now + MotionInterval;
        }
        if (d.Length() > 0.12f)
            return false;
        SendMotion(Vector2.Zero);
        return true;
    }

    internal void StopProbeMotion()
    {
        var now = ProbeNow;
        if (now < _probeMotionTime)
            return;
        SendMotion(Vector2.Zero);
        _probeMotionTime = now + MotionInterval;
    }

    private void SendProbeResult()
    {
        var state = _snapshot!;
        var passed = state.mass == ProbeMassGrams && state.pieces?.Length == 1 && state.stored == ProbeStored
                     && Array.TrueForAll(state.actors ?? [], a => a is not null && a.canBuild && a.carried == 0)
                     && _replayConfirmed && (ResumeProbeRun || _probeRole == OwnerRole || _visitorDenied);
        var result = new ProbeResult
        {
            role = _probeRole,
            passed = passed,
            visitorDenied = _visitorDenied,
            replayConfirmed = _replayConfirmed,
            resumed = ResumeProbeRun,
            snapshot = state,
        };
        WriteProbeReport(result);
        Send(ProbeMessage, NetworkManager.ServerClientId, result);
        _probeSent = true;
    }

    /// <summary>Ends the probe: the server judges every result it holds; a client reports its failure or success.</summary>
    private void FinishProbe(bool success, string? error)
    {
        if (_probeFinished)
            return;
        if (IsServer)
        {
            var capture = _authority!.Capture();
            var clients = _probeResults.Values.ToArray();
            var passed = success && clients.Length == 2 && Array.TrueForAll(clients, c => c.passed)
                         && capture.mass == ProbeMassGrams && capture.stored == ProbeStored && capture.pieces?.Length == 1;
            WriteProbeReport(new ServerResult
            {
                passed = passed,
                restoredFromDisk = _restoredFromDisk,
                completedUtc = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture),
                error = error,
                connectedPeersValidated = clients.Length,
                snapshot = capture,
                clients = clients,
            });
            Finish(passed ? 0 : 1);
            return;
        }
        WriteProbeReport(new ProbeResult { role = _probeRole, passed = false, error = error, resumed = ResumeProbeRun, snapshot = _snapshot });
        Finish(success ? 0 : 1);
    }

    /// <summary>A probe client lost its session: the refusal it expected, or a failure it reports at once.</summary>
    private void ProbeDisconnected(string reason)
    {
        if (_reportPath is null || _probeFinished)
            return;
        if (!Flag(Runtime.Application.Arguments, ExpectRejectedOption))
        {
            // Nothing more can come from a lost server: waiting for the time-out would only delay the verdict.
            if (_probeSent && _serverProbeComplete)
                Finish(0);
            else
                FinishProbe(false, "Session déconnectée · " + reason);
            return;
        }
        var passed = reason.Contains("Code d’accès", StringComparison.Ordinal);
        WriteProbeReport(new ProbeResult { role = _probeRole, passed = passed, error = reason });
        Finish(passed ? 0 : 1);
    }

    /// <summary>A client that expected to be refused was let in: the check failed.</summary>
    private void ProbeConnected()
    {
        if (_reportPath is not null && Flag(Runtime.Application.Arguments, ExpectRejectedOption))
            FinishProbe(false, JoinNotRefused);
    }

    private void WriteProbeReport<T>(T result) where T : class
    {
        try
        {
            WriteReport(result);
        }
        catch (Exception error) when (IsStorageError(error))
        {
            Log.Error("Wrenfold: the report could not be written: " + error.Message, this);
        }
    }

    /// <summary>The crash test's mark beside the report; the crash happens whether or not it could be written.</summary>
    private void WriteCrashMarker()
    {
        if (_reportPath is null)
            return;
        try
        {
            var path = Path.GetFullPath(_reportPath + ".crash");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "Checkpoint committed before reply");
        }
        catch (Exception error) when (IsStorageError(error))
        {
            Log.Error("Wrenfold: the crash mark could not be written: " + error.Message, this);
        }
    }

    private void Finish(int exitCode)
    {
        _probeFinished = true;
        Runtime.Application.Quit(exitCode);
    }

    private static bool NobodyCarries(CoopSnapshot state) => Array.TrueForAll(state.actors ?? [], a => a is null || a.carried == 0);
}
