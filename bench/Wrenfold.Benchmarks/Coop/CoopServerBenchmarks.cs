using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wrenfold.Benchmarks.Networking;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Networking;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// A dedicated server of the real co-op scene holding the probe's end world (two players, a table,
/// three planks in the chest): the "wf.state" message of each broadcast, one physics step of the two
/// bodies, and the save written after every change.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class CoopServerBenchmarks
{
    private TestHost _host = null!;
    private CoopServer _server = null!;
    private string _directory = null!;

    /// <summary>Bytes of the "wf.state" message body for the probe world, and what its broadcast costs each client per second.</summary>
    internal static (int Body, int PerSecond) StateSize(CoopServer server)
    {
        var text = JsonRecord.Write(server.CaptureNetworkSnapshot());
        var body = 4 + (2 * text.Length);
        // Named message header: kind byte, name length, the name's UTF-16 units; datagram framing not counted.
        var message = 1 + 4 + (2 * CoopPrototype.StateMessage.Length) + body;
        return (body, (int)Math.Round(message / CoopPrototype.BroadcastInterval));
    }

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("wrenfold-coop-server-bench-").FullName;
        _host = new TestHost(GameScenes.Register, new EngineOptions
        {
            DataDirectory = _directory,
            Arguments = ["-wrenfold-coop-server", "-wrenfold-port", FreePort().ToString(CultureInfo.InvariantCulture)],
        });
        var scene = _host.Load(CoopPrototype.SceneName).FindComponent<CoopPrototype>()!;
        scene.environment = _ => null;
        _host.Frame();
        _server = scene.Session!.Server!;
        ProbeWorld(_server, scene.CatalogSignature, _host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    [Benchmark]
    public int CaptureAndEncodeState() => JsonRecord.Write(_server.CaptureNetworkSnapshot()).Length;

    [Benchmark]
    public void PhysicsStepWithTwoBodies() => _server.StepBodies();

    [Benchmark]
    public void PersistProbeWorld() => _server.Persist();

    /// <summary>A whole server frame one second after the last: its physics steps, a broadcast, and the once-a-second save.</summary>
    [Benchmark]
    public void FrameWithItsSecondlySave() => _host.Frame(CoopPrototype.CheckpointInterval);

    /// <summary>Owner and visitor joined, the visitor invited, both lots in the chest, then a table placed from it.</summary>
    private static void ProbeWorld(CoopServer server, string signature, TestHost host)
    {
        for (ulong client = 1; client <= 2; client++)
        {
            var join = new CoopPrototype.Join { catalog = signature, token = Guid.NewGuid().ToString("N") };
            var response = new ConnectionApprovalResponse();
            server.Approve(new ConnectionApprovalRequest(client, Encoding.UTF8.GetBytes(JsonRecord.Write(join))), response);
            server.Connected(client);
        }
        server.Bodies.Body(1)!.Transform.Position = new Vector3(11, 0.06f, -28.8f);
        server.Bodies.Body(2)!.Transform.Position = new Vector3(13, 0.06f, -28.8f);
        host.Frame(0.02f);
        var workshop = server.Workshop!;
        var sequence = 0;
        void Run(ulong actor, CoopAction action, string? target = null)
        {
            var result = workshop.Execute(actor, new CoopCommand { sequence = ++sequence, action = action, target = target }, true);
            if (result != CoopWorkshop.Ok)
                throw new InvalidOperationException($"Probe world command {action} refused: {result}");
        }
        Run(1, CoopAction.GrantBuild, "2");
        Run(1, CoopAction.Take, "stock.a");
        Run(1, CoopAction.Deposit);
        Run(2, CoopAction.Take, "stock.b");
        Run(2, CoopAction.Deposit);
        Run(2, CoopAction.Place, "table.planks");
        host.Frames(5, 0.02f);
    }

    /// <summary>A UDP port nobody listens on now.</summary>
    internal static ushort FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(StatisticColumn.Median, new PercentileColumn(99), StatisticColumn.Max, new StateSizeColumn());
    }

    /// <summary>The state message's size beside the timings, measured once on a server of the same world.</summary>
    private sealed class StateSizeColumn : IColumn
    {
        private static readonly Lazy<(int Body, int PerSecond)> Size = new(() =>
        {
            var bench = new CoopServerBenchmarks();
            bench.Setup();
            try
            {
                return StateSize(bench._server);
            }
            finally
            {
                bench.Cleanup();
            }
        });

        public string Id => nameof(StateSizeColumn);

        public string ColumnName => "wf.state body / per client";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Bytes of one \"wf.state\" body, and bytes per second each client receives at one broadcast every 0.05 s";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            string.Create(CultureInfo.InvariantCulture, $"{Size.Value.Body} B / {Size.Value.PerSecond / 1024.0:F1} KB/s");

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
