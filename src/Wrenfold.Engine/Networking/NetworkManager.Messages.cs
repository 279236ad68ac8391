using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using LiteNetLib;

namespace Wrenfold.Engine.Networking;

public sealed partial class NetworkManager
{
    /// <summary>Largest body of one named message, in bytes; a peer that sends more is disconnected.</summary>
    public const int MaxMessageBytes = 65536;

    /// <summary>Longest message name, in characters.</summary>
    public const int MaxMessageNameLength = 256;

    private const int NamedHeaderBytes = 1 + 4;

    // The largest named packet: what a peer's one unfinished split message may hold.
    private const int MaxNamedPacketBytes = NamedHeaderBytes + 2 * MaxMessageNameLength + MaxMessageBytes;

    private readonly Dictionary<string, NamedMessageHandler> _handlers = new(StringComparer.Ordinal);
    private List<(string Name, byte[] Body)> _localQueue = [];
    private List<(string Name, byte[] Body)> _localDelivering = [];
    private readonly Dictionary<ulong, PartialMessage> _partials = [];

    /// <summary>Sets the handler of messages named <paramref name="name"/> (ordinal), replacing any earlier one.</summary>
    public void RegisterNamedMessageHandler(string name, NamedMessageHandler handler)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[name] = handler;
    }

    /// <summary>Removes the handler of <paramref name="name"/>; later messages of that name are ignored.</summary>
    public bool UnregisterNamedMessageHandler(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _handlers.Remove(name);
    }

    /// <summary>
    /// Sends the writer's bytes as message <paramref name="name"/> to <paramref name="clientId"/>,
    /// reliable, ordered and fragmented. A client sends only to the server (0); a host's messages
    /// to 0 are delivered to itself at the next poll. False when the recipient is not connected
    /// (or the manager is stopped): nothing is sent. The writer may be disposed as soon as this returns.
    /// </summary>
    public bool SendNamedMessage(string name, ulong clientId, MessageWriter writer)
    {
        CheckName(name);
        ArgumentNullException.ThrowIfNull(writer);
        if (writer.Length > MaxMessageBytes)
            throw new ArgumentException($"A named message carries at most {MaxMessageBytes} bytes.", nameof(writer));
        if (_net is not { } net)
            return false;
        if (!IsServer && clientId != ServerClientId)
            throw new ArgumentException("A client sends only to the server (client id 0).", nameof(clientId));
        LiteNetPeer? peer;
        if (IsServer)
        {
            if (clientId == ServerClientId)
            {
                if (!IsHost)
                    return false;
                _localQueue.Add((name, writer.WrittenSpan.ToArray()));
                return true;
            }
            if (!_peersById.TryGetValue(clientId, out peer) || Array.IndexOf(_connectedIds, clientId) < 0)
                return false;
        }
        else
        {
            peer = _serverPeer;
            if (!IsConnectedClient || peer is null)
                return false;
        }
        var body = writer.WrittenSpan;
        var size = NamedHeaderBytes + 2 * name.Length + body.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(size + 1);
        try
        {
            // The packet sits one byte in, so that each piece of a split one goes out with its kind just before it.
            buffer[1] = (byte)WireKind.Named;
            Utf16Text.Write(name, buffer.AsSpan(2));
            body.CopyTo(buffer.AsSpan(1 + NamedHeaderBytes + 2 * name.Length));
            SendPacket(peer, buffer, size);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // The transport would otherwise hold the datagrams until its next tick.
        net.TriggerUpdate();
        return true;
    }

    /// <summary>Sends the packet at <paramref name="buffer"/>[1..] whole, or in pieces that each fit one datagram.</summary>
    private static void SendPacket(LiteNetPeer peer, byte[] buffer, int size)
    {
        var room = peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered);
        if (size <= room)
        {
            peer.Send(buffer.AsSpan(1, size), DeliveryMethod.ReliableOrdered);
            return;
        }
        var piece = room - 1;
        for (var start = 0; start < size; start += piece)
        {
            var length = Math.Min(piece, size - start);
            var kept = buffer[start];
            buffer[start] = (byte)(start + length < size ? WireKind.Part : WireKind.LastPart);
            peer.Send(buffer.AsSpan(start, length + 1), DeliveryMethod.ReliableOrdered);
            buffer[start] = kept;
        }
    }

    internal void OnReceive(LiteNetPeer peer, byte[] data, int start, int length)
    {
        _receivedSinceFlush = true;
        ulong sender = ServerClientId;
        if (IsServer && (!_idsByPeer.TryGetValue(peer.Id, out sender) || Array.IndexOf(_connectedIds, sender) < 0))
            return;
        // A client being disconnected has nothing more to say: what it still sends (queued in the same
        // poll, or a flood) is neither delivered, held nor reported again.
        if (IsServer && _kickReasons.ContainsKey(sender))
            return;
        var packet = data.AsSpan(start, length);
        var kind = packet.IsEmpty ? (WireKind)0 : (WireKind)packet[0];
        // Delivery is ordered: once a split message has begun, only its pieces may come until it ends.
        var partial = _partials.GetValueOrDefault(sender);
        if (partial is { Length: > 0 } && kind is not (WireKind.Part or WireKind.LastPart))
            kind = 0;
        switch (kind)
        {
            case WireKind.Welcome when !IsServer && packet.Length == 9:
                if (!IsConnectedClient)
                {
                    LocalClientId = BinaryPrimitives.ReadUInt64LittleEndian(packet[1..]);
                    IsConnectedClient = true;
                    RaiseConnected(LocalClientId);
                }
                return;
            case WireKind.Named when TryDeliverNamed(sender, data, start, length):
                return;
            case WireKind.Part when PartOf(sender, partial).Append(packet[1..]):
                return;
            case WireKind.LastPart when PartOf(sender, partial).Append(packet[1..]) && DeliverJoined(sender):
                return;
        }
        // Whatever a broken split held is dropped with it, so that the next message starts afresh.
        _partials.GetValueOrDefault(sender)?.Dispose();
        if (IsServer)
        {
            Warn($"Network client {sender} sent a malformed message and was disconnected.");
            DisconnectClient(sender, DisconnectReasons.InvalidMessage);
        }
    }

    private PartialMessage PartOf(ulong sender, PartialMessage? known)
    {
        if (known is not null)
            return known;
        var partial = new PartialMessage(MaxNamedPacketBytes);
        _partials[sender] = partial;
        return partial;
    }

    /// <summary>Delivers the joined pieces of <paramref name="sender"/>'s split message; false when they do not make a named packet.</summary>
    private bool DeliverJoined(ulong sender)
    {
        var partial = _partials[sender];
        try
        {
            return partial.Length > 0 && partial.Buffer[0] == (byte)WireKind.Named && TryDeliverNamed(sender, partial.Buffer, 0, partial.Length);
        }
        finally
        {
            partial.Dispose();
        }
    }

    /// <summary>Server: a peer that began a split message and has not finished it within the disconnect time-out is dropped.</summary>
    private void DropStalePartials()
    {
        var oldest = Stopwatch.GetTimestamp() - (long)(_disconnectTimeout * Stopwatch.Frequency);
        foreach (var (sender, partial) in _partials)
        {
            if (partial.StartedAt == 0 || partial.StartedAt > oldest || !_peersById.ContainsKey(sender) || _kickReasons.ContainsKey(sender))
                continue;
            Warn($"Network client {sender} left a split message unfinished and was disconnected.");
            DisconnectClient(sender, DisconnectReasons.InvalidMessage);
        }
    }

    private void ForgetPartial(ulong sender)
    {
        if (_partials.Remove(sender, out var partial))
            partial.Dispose();
    }

    /// <summary>False for a malformed packet; an unknown name is well-formed and ignored.</summary>
    private bool TryDeliverNamed(ulong sender, byte[] data, int start, int length)
    {
        var packet = data.AsSpan(start, length);
        if (packet.Length < NamedHeaderBytes)
            return false;
        var nameLength = BinaryPrimitives.ReadInt32LittleEndian(packet[1..]);
        if (nameLength < 1 || nameLength > MaxMessageNameLength || packet.Length - NamedHeaderBytes < 2 * nameLength)
            return false;
        var bodyStart = NamedHeaderBytes + 2 * nameLength;
        var bodyLength = packet.Length - bodyStart;
        if (bodyLength > MaxMessageBytes)
            return false;
        if (!FindHandler(packet.Slice(NamedHeaderBytes, 2 * nameLength), out var name, out var handler))
            return true;
        Deliver(name, handler, sender, data, start + bodyStart, bodyLength);
        return true;
    }

    private bool FindHandler(ReadOnlySpan<byte> nameUnits, out string name, out NamedMessageHandler handler)
    {
        // The caller has checked the length against MaxMessageNameLength.
        Span<char> chars = stackalloc char[nameUnits.Length / 2];
        Utf16Text.ReadUnits(nameUnits, chars);
        return _handlers.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars, out name!, out handler!);
    }

    private void Deliver(string name, NamedMessageHandler handler, ulong sender, byte[] data, int start, int length)
    {
        var reader = new MessageReader(data, start, length);
        try
        {
            handler(sender, reader);
        }
        catch (Exception exception)
        {
            _handlerFailures.Warn(name, sender, $"The handler of network message '{name}' failed for sender {sender}: {exception.Message}");
        }
        finally
        {
            reader.Invalidate();
        }
    }

    /// <summary>Host: the connected callback of its own client, then the messages it sent to itself.</summary>
    private void DeliverLocal()
    {
        if (_hostConnectedPending)
        {
            _hostConnectedPending = false;
            RaiseConnected(ServerClientId);
        }
        // Messages sent by handlers during this delivery wait for the next poll.
        (_localQueue, _localDelivering) = (_localDelivering, _localQueue);
        foreach (var (name, body) in _localDelivering)
        {
            if (_mode is not NetworkMode.Host)
                break;
            if (_handlers.TryGetValue(name, out var handler))
                Deliver(name, handler, ServerClientId, body, 0, body.Length);
        }
        _localDelivering.Clear();
    }

    private static void CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length > MaxMessageNameLength)
            throw new ArgumentException($"A message name has at most {MaxMessageNameLength} characters.", nameof(name));
    }
}
