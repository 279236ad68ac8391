/*
 * Runs a real client scene against a bare network server whose messages the tests write by hand,
 * to check that bad states, unexpected replies and line breaks in text do no harm. The constructor
 * starts the server, loads the client and waits for it to join, so each test begins connected.
 * Tests then send JSON and step both ends together until the client shows the expected result. The
 * log sink is shared with the checks, which count or read its entries.
 */
using System.Globalization;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Networking;
using Wrenfold.Engine.Platform;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>A fake server speaking the real wire to the real client scene: what it sends is outside input.</summary>
public sealed class HostileServerTests : IDisposable
{
    private readonly NetworkManager _server;
    private readonly TestHost _clientHost;
    private readonly CoopPrototype _client;
    private readonly MemoryLogSink _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("wrenfold-hostile-server-").FullName;

    public HostileServerTests()
    {
        var transport = new UdpTransport();
        transport.SetConnectionData("127.0.0.1", CoopTestClient.FreePort(), "127.0.0.1");
        _server = new NetworkManager(transport);
        Assert.True(_server.StartServer());
        // The server must be running by now, because its actual port goes into the client's
        // command line.
        _clientHost = new TestHost(GameScenes.Register, new EngineOptions
        {
            Arguments = ["-wrenfold-coop-client", "-wrenfold-port", _server.LocalPort.ToString(CultureInfo.InvariantCulture), "-wrenfold-profile-token", CoopTestClient.NewToken()],
            DataDirectory = _folder,
        });
        _clientHost.Runtime.Log.AddSink(_log);
        GameResources.Register(_clientHost.Runtime.Resources);
        _client = _clientHost.Load(CoopPrototype.SceneName).FindComponent<CoopPrototype>()!;
        // Answers null for every variable, so settings of the machine running the tests cannot
        // change the outcome.
        _client.environment = _ => null;
        Until(() => _client.Client?.IsConnected == true, "the join");
    }

    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e300")]
    public void A_state_with_a_wild_position_for_the_own_actor_is_refused_whole_and_the_next_sound_one_is_taken(string wild)
    {
        Send(CoopPrototype.StateMessage, State("10"));
        Until(() => _client.Client!.Me?.x == 10, "the first sound state");

        // The quoted cases are JSON strings, while 1e300 is a finite double that becomes infinite
        // as a float. No client frame runs in this loop, so the states pile up before the client
        // reads them.
        for (var i = 0; i < 50; i++)
            Send(CoopPrototype.StateMessage, State(wild));
        Send(CoopPrototype.StateMessage, State("11"));
        Until(() => _client.Client!.Me?.x == 11, "the next sound state");
        Frames(5);

        var avatar = _client.localAvatar!.Transform.Position;
        Assert.True(float.IsFinite(avatar.X) && float.IsFinite(avatar.Y) && float.IsFinite(avatar.Z));
        // The avatar may still be between the two sound positions, 10 and 11, so the range spans
        // both with a margin of 0.1.
        Assert.InRange(avatar.X, 9.9f, 11.1f);
        // Fifty refusals cost a few warnings, and no error at all (the camera never saw a wild pose).
        Assert.InRange(_log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("refused a server state", StringComparison.Ordinal)), 1, LineBudget.Burst);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Replies_to_sequences_the_client_never_sent_are_not_kept()
    {
        var sent = _client.Client!.Command(CoopAction.Deposit, null, default);
        // The range covers the one sequence really sent, so a single reply among the 3000 is
        // expected. In this raw string \r\n is a JSON escape, which turns into real line breaks
        // only when the client parses it.
        for (var sequence = 1; sequence <= 3000; sequence++)
            Send(CoopPrototype.ReplyMessage, $$"""{"sequence":{{sequence}},"result":"Raison\r\n[error] FORGED-BY-SERVER"}""");
        // Sent last, so its arrival marks the end of the flood; its sequence 0 is the other key
        // kept.
        Send(CoopPrototype.ReplyMessage, $$"""{"sequence":0,"result":"PROBE_COMPLETE"}""");
        Until(() => _client.Client!.ServerProbeComplete, "the last reply");

        Assert.Equal([0, sent], _client.Client!.Replies.Keys.Order());
        Assert.All(_log.Entries, e => Assert.DoesNotContain('\n', e.ToString()));
    }

    [Fact]
    public void A_refusal_reason_with_line_breaks_is_written_to_the_log_as_one_line()
    {
        // Here the string holds real line breaks, whereas the verbatim string expected below holds
        // visible backslashes: the log must escape them.
        _server.DisconnectClient(_server.ConnectedClientIds[0], "Raison\r\n[error] FORGED-BY-SERVER");
        Until(() => !_client.Client!.IsConnected && _client.Status.StartsWith("Session déconnectée", StringComparison.Ordinal), "the disconnection");

        var line = _log.Entries.Single(e => e.Message.Contains("FORGED", StringComparison.Ordinal)).ToString();
        Assert.Equal(@"[warning] Session déconnectée · Raison\r\n[error] FORGED-BY-SERVER (Atelier coopératif)", line);
    }

    /// <summary>
    /// Inserts x as raw JSON, so "10" becomes a number and a case that needs quotes must bring its
    /// own.
    /// </summary>
    private static string State(string x) =>
        $$"""{"revision":1,"owner":1,"stored":0,"mass":6000,"actors":[{"peer":1,"connection":1,"x":{{x}},"y":0.06,"z":-28,"yaw":0,"speed":0,"carried":0,"lastSequence":0,"canBuild":true}],"piles":[],"pieces":[]}""";

    /// <summary>
    /// Needs a connected client, as it addresses the first one in the list. It polls the server
    /// only; the client reads the message in a later frame.
    /// </summary>
    private void Send(string name, string text)
    {
        using var writer = new MessageWriter((2 * text.Length) + 8);
        writer.WriteString(text);
        Assert.True(_server.SendNamedMessage(name, _server.ConnectedClientIds[0], writer));
        _server.Poll();
    }

    /// <summary>
    /// Polls the server before each client frame, so both ends advance in step on the test's
    /// thread.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _server.Poll();
            _clientHost.Frame();
        }
    }

    private void Until(Func<bool> condition, string what) => CoopTestClient.Until(condition, () => Frames(1), what);

    /// <summary>
    /// The folder is the client's data directory, so it is deleted only after the client host is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        _clientHost.Dispose();
        _server.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }
}
