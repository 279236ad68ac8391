using System.Globalization;
using System.Numerics;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The automated probe: a dedicated server and two clients play a fixed script, write reports and exit with
/// a code an outside harness reads. A probe run always ends by itself: a result, a failure, a lost session
/// or the time-out. It plays through the client's and the server's own operations, as a player would.
/// </summary>
internal sealed class CoopProbe
{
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

    private readonly CoopSceneParts _parts;
    private readonly CoopReport _report;
    private readonly CoopClient? _client;
    private CoopServer? _server;

    /// <param name="client">The player's client; none on a dedicated server.</param>
    public CoopProbe(CoopSceneParts parts, CoopReport report, CoopClient? client)
    {
        _parts = parts;
        _report = report;
        _client = client;
        if (client is null)
            return;
        client.Joined += Connected;
        client.Lost += Disconnected;
    }

    private bool ResumeProbeRun => CoopPrototype.Flag(_parts.Arguments, CoopPrototype.ProbeResumeOption);

    private float ProbeNow => _parts.Time.RealTimeSinceStartup;

    /// <summary>The probe step, every frame; a session's server (a dedicated one or a host's) judges, else the client plays.</summary>
    public void Update(CoopServer? server)
    {
        _server = server;
        if (_probeFinished || (server is null && _client?.HasSession != true))
            return;
        if (ProbeNow > CoopPrototype.ProbeTimeout)
        {
            FinishProbe(false, TimedOut);
            return;
        }
        if (_server is not null)
        {
            ServerProbe(_server);
            return;
        }
        if (!_client!.IsConnected || _client.Me is null || _report.Role is null)
            return;
        if (!_probeSent)
        {
            if (ResumeProbeRun)
                ResumeProbe();
            else if (_report.Role == CoopPrototype.OwnerRole)
                OwnerProbe();
            else
                GuestProbe();
            return;
        }
        StopProbeMotion();
        if (_client.ServerProbeComplete)
            Finish(0);
    }

    private void ServerProbe(CoopServer server)
    {
        if (server.ProbeResults.Count < 2)
            return;
        if (_probeFinishedAt == 0)
        {
            server.SendToAll(CoopPrototype.ReplyMessage, new CoopPrototype.Reply { sequence = 0, result = CoopPrototype.ProbeComplete });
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
        var me = _client!.Me!;
        var state = _client!.Snapshot!;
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
                _client!.Command(CoopAction.GrantBuild, other.peer.ToString(CultureInfo.InvariantCulture), default);
                _probeCommand = _client!.Command(CoopAction.Take, "stock.a", default);
                _replay = _client.LastCommand!.Copy();
                _probeStage = 1;
                return;
            case 1:
                if (me.carried != 3)
                    return;
                _client.Resend(_replay!);
                _probeStage = 2;
                return;
            case 2:
                _replayConfirmed = _client.ReplyCounts.GetValueOrDefault(_probeCommand) >= 2;
                if (!ProbeWalk(11, -28.8f))
                    return;
                _client!.Command(CoopAction.Deposit, null, default);
                _probeStage = 3;
                return;
            default:
                // The second reply to the take may still be on its way.
                _replayConfirmed = _client.ReplyCounts.GetValueOrDefault(_probeCommand) >= 2;
                StopProbeMotion();
                if (state.pieces?.Length == 1 && state.stored == ProbeStored && NobodyCarries(state))
                    SendProbeResult();
                return;
        }
    }

    /// <summary>Be refused as a visitor, then after the grant carry lot B to the chest, build the table and re-send the place.</summary>
    private void GuestProbe()
    {
        var me = _client!.Me!;
        var state = _client!.Snapshot!;
        switch (_probeStage)
        {
            case 0:
                _probeCommand = _client!.Command(CoopAction.Take, "stock.b", default);
                _probeStage = 1;
                return;
            case 1:
                if (!_client.Replies.TryGetValue(_probeCommand, out var reply))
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
                _client!.Command(CoopAction.Take, "stock.b", default);
                _probeStage = 2;
                return;
            case 2:
                if (me.carried != 3 || !ProbeWalk(13, -28.8f))
                    return;
                _client!.Command(CoopAction.Deposit, null, default);
                _probeStage = 3;
                return;
            case 3:
                if (me.carried > 0 || state.stored < _parts.Table.Cost || !ProbeWalk(13, -28))
                    return;
                _probeCommand = _client!.Command(CoopAction.Place, _parts.Table.Id, new BuildPose(0, 0, 0, 0));
                _replay = _client.LastCommand!.Copy();
                _probeStage = 4;
                return;
            case 4:
                StopProbeMotion();
                if (!_client.Replies.TryGetValue(_probeCommand, out var placed))
                    return;
                if (placed != CoopWorkshop.Ok)
                {
                    FinishProbe(false, placed);
                    return;
                }
                _client.Resend(_replay!);
                _probeStage = 5;
                return;
            default:
                StopProbeMotion();
                if (_client.ReplyCounts.GetValueOrDefault(_probeCommand) < 2 || state.pieces?.Length != 1)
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
        var me = _client!.Me!;
        var state = _client!.Snapshot!;
        if (_probeStage == 0)
        {
            if (state.actors?.Length != 2)
                return;
            var owner = _report.Role == CoopPrototype.OwnerRole;
            if (!me.canBuild || (me.peer == state.owner) != owner)
            {
                FinishProbe(false, RoleNotRestored);
                return;
            }
            _replay = owner
                ? new CoopCommand { sequence = 3, action = CoopAction.Deposit }
                : new CoopCommand { sequence = 4, action = CoopAction.Place, target = _parts.Table.Id };
            _probeCommand = _replay.sequence;
            _client.Resend(_replay);
            _probeStage = 1;
            return;
        }
        if (!_client.Replies.TryGetValue(_probeCommand, out var reply))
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
    private bool ProbeWalk(float x, float z)
    {
        var me = _client!.Me!;
        var d = new Vector2(x - (float)me.x, z - (float)me.z);
        var now = ProbeNow;
        if (now >= _probeMotionTime)
        {
            _client!.SendMotion(CoopServer.ClampedDirection(d.X / 0.3f, d.Y / 0.3f));
            _probeMotionTime = now + CoopPrototype.MotionInterval;
        }
        if (d.Length() > 0.12f)
            return false;
        _client!.SendMotion(Vector2.Zero);
        return true;
    }

    private void StopProbeMotion()
    {
        var now = ProbeNow;
        if (now < _probeMotionTime)
            return;
        _client!.SendMotion(Vector2.Zero);
        _probeMotionTime = now + CoopPrototype.MotionInterval;
    }

    private void SendProbeResult()
    {
        var state = _client!.Snapshot!;
        var passed = state.mass == ProbeMassGrams && state.pieces?.Length == 1 && state.stored == ProbeStored
                     && Array.TrueForAll(state.actors ?? [], a => a is not null && a.canBuild && a.carried == 0)
                     && _replayConfirmed && (ResumeProbeRun || _report.Role == CoopPrototype.OwnerRole || _visitorDenied);
        var result = new CoopPrototype.ProbeResult
        {
            role = _report.Role,
            passed = passed,
            visitorDenied = _visitorDenied,
            replayConfirmed = _replayConfirmed,
            resumed = ResumeProbeRun,
            snapshot = state,
        };
        _report.WriteLogged(result);
        _client!.SendProbeResult(result);
        _probeSent = true;
    }

    /// <summary>Ends the probe: the server judges every result it holds; a client reports its failure or success.</summary>
    private void FinishProbe(bool success, string? error)
    {
        if (_probeFinished)
            return;
        if (_server is not null)
        {
            var capture = _server.Workshop!.Capture();
            var clients = _server.ProbeResults.Values.ToArray();
            var passed = success && clients.Length == 2 && Array.TrueForAll(clients, c => c.passed)
                         && capture.mass == ProbeMassGrams && capture.stored == ProbeStored && capture.pieces?.Length == 1;
            _report.WriteLogged(new CoopPrototype.ServerResult
            {
                passed = passed,
                restoredFromDisk = _server.RestoredFromDisk,
                completedUtc = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffffffZ", CultureInfo.InvariantCulture),
                error = error,
                connectedPeersValidated = clients.Length,
                snapshot = capture,
                clients = clients,
            });
            Finish(passed ? 0 : 1);
            return;
        }
        _report.WriteLogged(new CoopPrototype.ProbeResult { role = _report.Role, passed = false, error = error, resumed = ResumeProbeRun, snapshot = _client?.Snapshot });
        Finish(success ? 0 : 1);
    }

    /// <summary>A probe client lost its session: the refusal it expected, or a failure it reports at once.</summary>
    private void Disconnected(string reason)
    {
        if (_probeFinished)
            return;
        if (!CoopPrototype.Flag(_parts.Arguments, CoopPrototype.ExpectRejectedOption))
        {
            // Nothing more can come from a lost server: waiting for the time-out would only delay the verdict.
            if (_probeSent && _client!.ServerProbeComplete)
                Finish(0);
            else
                FinishProbe(false, "Session déconnectée · " + reason);
            return;
        }
        var passed = reason.Contains("Code d’accès", StringComparison.Ordinal);
        _report.WriteLogged(new CoopPrototype.ProbeResult { role = _report.Role, passed = passed, error = reason });
        Finish(passed ? 0 : 1);
    }

    /// <summary>A client that expected to be refused was let in: the check failed.</summary>
    private void Connected()
    {
        if (CoopPrototype.Flag(_parts.Arguments, CoopPrototype.ExpectRejectedOption))
            FinishProbe(false, JoinNotRefused);
    }

    private void Finish(int exitCode)
    {
        _probeFinished = true;
        _parts.Runtime.Application.Quit(exitCode);
    }

    private static bool NobodyCarries(CoopSnapshot state) => Array.TrueForAll(state.actors ?? [], a => a is null || a.carried == 0);
}
