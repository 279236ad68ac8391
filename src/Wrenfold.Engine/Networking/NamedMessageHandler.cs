namespace Wrenfold.Engine.Networking;

/// <summary>
/// Receives one named message. <paramref name="senderClientId"/> is 0 for the server (and for a
/// host's own client); the reader is valid only during the call.
/// </summary>
public delegate void NamedMessageHandler(ulong senderClientId, MessageReader reader);
