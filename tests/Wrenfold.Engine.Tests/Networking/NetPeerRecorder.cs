/*
 * Wraps a network manager on loopback for tests, storing connects, disconnects, messages and
 * warnings in lists that assertions read. Server and the client factories only build a recorder;
 * the test must start its manager itself. Nothing arrives by itself either: callbacks fill the
 * lists while Until or For polls the peers passed to them.
 */
using System.Diagnostics;
using Wrenfold.Engine.Networking;

namespace Wrenfold.Engine.Tests.Networking;

/// <summary>A manager on loopback with everything its callbacks saw, and polling helpers with a time-out.</summary>
internal sealed class NetPeerRecorder : IPollable, IDisposable
{
    /// <summary>
    /// Generous because it is only reached on failure; a condition that holds ends the wait at
    /// once.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public NetPeerRecorder(UdpTransport transport)
    {
        // Property initialisers run before the constructor body, so the lists already exist when
        // their Add methods are handed over.
        Manager = new NetworkManager(transport, Warnings.Add);
        Manager.ClientConnected += Connected.Add;
        Manager.ClientDisconnected += (id, reason) => Disconnected.Add((id, reason));
    }

    public NetworkManager Manager { get; }

    public List<ulong> Connected { get; } = [];

    public List<(ulong Id, string Reason)> Disconnected { get; } = [];

    public List<(ulong Sender, string Name, string Text)> Messages { get; } = [];

    public List<string> Warnings { get; } = [];

    public static NetPeerRecorder Server(Action<UdpTransport>? configure = null)
    {
        var transport = new UdpTransport();
        // Port 0 lets the system pick a free port, so tests do not collide.
        transport.SetConnectionData("127.0.0.1", 0, "127.0.0.1");
        configure?.Invoke(transport);
        return new NetPeerRecorder(transport);
    }

    /// <summary>
    /// The server must have been started first, as its real port is known only then.
    /// </summary>
    public static NetPeerRecorder ClientOf(NetPeerRecorder server, Action<UdpTransport>? configure = null) =>
        ClientAt((ushort)server.Manager.LocalPort, configure);

    public static NetPeerRecorder ClientAt(ushort port, Action<UdpTransport>? configure = null)
    {
        var transport = new UdpTransport();
        transport.SetConnectionData("127.0.0.1", port);
        configure?.Invoke(transport);
        return new NetPeerRecorder(transport);
    }

    /// <summary>Records every message named <paramref name="name"/> as text.</summary>
    public void Listen(string name) =>
        Manager.RegisterNamedMessageHandler(name, (sender, reader) => Messages.Add((sender, name, reader.ReadString())));

    public bool Send(string name, ulong clientId, string text)
    {
        // Reserves two bytes per character and eight more.
        using var writer = new MessageWriter(2 * text.Length + 8);
        writer.WriteString(text);
        return Manager.SendNamedMessage(name, clientId, writer);
    }

    /// <summary>Polls every manager until <paramref name="condition"/> holds; fails after <see cref="Patience"/>.</summary>
    public static void Until(Func<bool> condition, params IPollable[] peers)
    {
        // The condition is tested before the first poll, so one that already holds returns without
        // polling. Peers left out of the list make no progress.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
                throw new TimeoutException("The network condition did not hold in time.");
            foreach (var peer in peers)
                peer.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls every manager for a while, for checks that something does not happen.</summary>
    public static void For(TimeSpan time, params IPollable[] peers)
    {
        // Runs the full time even if something happens; the caller asserts afterwards.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            foreach (var peer in peers)
                peer.Poll();
            Thread.Sleep(1);
        }
    }

    public void Poll() => Manager.Poll();

    public void Dispose() => Manager.Dispose();
}
