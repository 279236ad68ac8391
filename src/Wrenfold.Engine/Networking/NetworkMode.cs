namespace Wrenfold.Engine.Networking;

/// <summary>How a <see cref="NetworkManager"/> takes part in a session.</summary>
public enum NetworkMode
{
    /// <summary>A dedicated server: accepts clients, has no local player.</summary>
    Server,

    /// <summary>A server with a local client of its own, whose id is 0 like the server's.</summary>
    Host,

    /// <summary>A client of a remote server.</summary>
    Client,
}
