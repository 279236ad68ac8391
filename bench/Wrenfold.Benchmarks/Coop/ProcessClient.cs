using System.Diagnostics;
using System.Text;
using Wrenfold.Content;
using Wrenfold.Engine.Networking;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// A player of a co-op server in another process, speaking the game's wire with a bare networking
/// manager: it joins with a fresh profile, sends numbered commands and notes when each reply was seen.
/// Polled only by its owner's thread.
/// </summary>
internal sealed class ProcessClient : IDisposable
{
    private static readonly Lazy<string> Catalog = new(() =>
    {
        var content = SettlementContent.Create();
        return ConstructionCatalog.Signature(content.Catalog.CreateDefinitions(content.Planks.Definition));
    });

    private readonly HashSet<int> _answered = [];
    private int _sequence;

    public ProcessClient(ushort port)
    {
        var transport = new UdpTransport();
        transport.SetConnectionData("127.0.0.1", port);
        Manager = new NetworkManager(transport);
        var join = new CoopPrototype.Join { catalog = Catalog.Value, token = Guid.NewGuid().ToString("N") };
        Manager.ConnectionData = Encoding.UTF8.GetBytes(JsonRecord.Write(join));
        Manager.RegisterNamedMessageHandler(CoopPrototype.ReplyMessage, (_, reader) =>
        {
            if (JsonRecord.Read<CoopPrototype.Reply>(reader.ReadString()) is { } reply)
                _answered.Add(reply.sequence);
        });
    }

    public NetworkManager Manager { get; }

    /// <summary>Joins and polls until the server has approved this player.</summary>
    public void Join()
    {
        if (!Manager.StartClient())
            throw new InvalidOperationException("The benchmark client could not start.");
        var deadline = Stopwatch.GetTimestamp() + (15 * Stopwatch.Frequency);
        while (!Manager.IsConnectedClient)
        {
            if (Stopwatch.GetTimestamp() > deadline || (!Manager.IsListening && Manager.DisconnectReason is not null))
                throw new TimeoutException("The benchmark client never joined: " + Manager.DisconnectReason);
            Manager.Poll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends a new command; its sequence.</summary>
    public int Command(CoopAction action)
    {
        var text = JsonRecord.Write(new CoopCommand { sequence = ++_sequence, action = action });
        using var writer = new MessageWriter((2 * text.Length) + 8);
        writer.WriteString(text);
        Manager.SendNamedMessage(CoopPrototype.CommandMessage, NetworkManager.ServerClientId, writer);
        return _sequence;
    }

    /// <summary>Whether a reply to <paramref name="sequence"/> came in by the last poll; forgets it once seen.</summary>
    public bool Answered(int sequence) => _answered.Remove(sequence);

    public void Poll() => Manager.Poll();

    public void Dispose() => Manager.Shutdown();
}
