using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>Every co-op message is one string holding one JSON record, at most <see cref="CoopPrototype.MaxMessageBytes"/> long.</summary>
internal static class CoopMessages
{
    /// <summary>Sends one record as named message <paramref name="name"/> to <paramref name="peer"/>; false when nothing is there to send it.</summary>
    /// <exception cref="InvalidOperationException">The record is too large for one message; nothing is sent.</exception>
    public static bool Send<T>(NetworkManager? network, string name, ulong peer, T value) where T : class =>
        SendText(network, name, peer, JsonRecord.Write(value));

    /// <inheritdoc cref="Send{T}"/>
    public static bool SendText(NetworkManager? network, string name, ulong peer, string text)
    {
        var size = (2 * (long)text.Length) + 8;
        if (size > CoopPrototype.MaxMessageBytes)
            throw new InvalidOperationException("Prototype snapshot limit exceeded.");
        if (network is null)
            return false;
        using var writer = new MessageWriter((int)size);
        writer.WriteString(text);
        return network.SendNamedMessage(name, peer, writer);
    }

    /// <summary>Decodes one record; none for the JSON text null.</summary>
    /// <exception cref="ArgumentException">The message is larger than <see cref="CoopPrototype.MaxMessageBytes"/>.</exception>
    /// <exception cref="InvalidDataException">The body is not one string holding a record of this type.</exception>
    public static T? Read<T>(MessageReader reader) where T : class
    {
        if (reader.Length > CoopPrototype.MaxMessageBytes)
            throw new ArgumentException("Oversized prototype message.");
        return JsonRecord.Read<T>(reader.ReadString());
    }
}
