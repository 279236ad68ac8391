using System.Text;

namespace Wrenfold.Engine.Networking;

/// <summary>
/// The reason texts the package gives when no caller supplied one. They reach the player, hence
/// French. Reasons given by callers (approval refusals, <see cref="NetworkManager.DisconnectClient"/>)
/// travel unchanged instead.
/// </summary>
public static class DisconnectReasons
{
    /// <summary>Largest reason carried over the network, in UTF-8 bytes: it must fit one datagram.</summary>
    public const int MaxBytes = 512;

    /// <summary>The server refused the connection without giving a reason.</summary>
    public const string Refused = "Connexion refusée par le serveur";

    /// <summary>The server holds as many connections as it takes.</summary>
    public const string ServerFull = "Le serveur est complet";

    /// <summary>The server shut down.</summary>
    public const string ServerShutdown = "Le serveur a fermé la session";

    /// <summary>The server closed the connection without giving a reason.</summary>
    public const string ServerClosed = "Le serveur a fermé la connexion";

    /// <summary>Server side: the client closed its connection.</summary>
    public const string ClientLeft = "Le client a quitté la session";

    /// <summary>Server side: the client was disconnected without a reason.</summary>
    public const string Kicked = "Déconnecté par le serveur";

    /// <summary>The other side stopped answering.</summary>
    public const string TimedOut = "Connexion perdue : l’autre machine ne répond plus";

    /// <summary>The connection was not established within the connection time-out.</summary>
    public const string ConnectTimedOut = "Délai de connexion dépassé";

    /// <summary>Nothing answered at the server's address.</summary>
    public const string Unreachable = "Serveur injoignable";

    /// <summary>The transport failed for another reason.</summary>
    public const string Interrupted = "Connexion réseau interrompue";

    /// <summary>Server side: the client sent data that breaks the protocol.</summary>
    public const string InvalidMessage = "Message réseau invalide";

    /// <summary>The server's certificate does not chain to a trusted authority.</summary>
    public const string UntrustedCertificate = "Connexion sécurisée refusée : certificat du serveur non reconnu";

    /// <summary>The server's certificate is not issued to the expected server name.</summary>
    public const string ServerNameMismatch = "Connexion sécurisée refusée : le certificat ne porte pas le nom du serveur attendu";

    /// <summary>The secure handshake failed for another reason.</summary>
    public const string SecureConnectionFailed = "Connexion sécurisée impossible avec le serveur";

    /// <summary>UTF-8 bytes of a reason, cut on a character boundary to <see cref="MaxBytes"/>.</summary>
    internal static byte[] Encode(string reason)
    {
        var bytes = Encoding.UTF8.GetBytes(reason);
        if (bytes.Length <= MaxBytes)
            return bytes;
        var cut = MaxBytes;
        while (cut > 0 && (bytes[cut] & 0xC0) == 0x80)
            cut--;
        return bytes[..cut];
    }

    /// <summary>Decodes a received reason; invalid UTF-8 from a hostile peer becomes U+FFFD.</summary>
    internal static string? Decode(ReadOnlySpan<byte> bytes) =>
        bytes.IsEmpty ? null : Encoding.UTF8.GetString(bytes[..Math.Min(bytes.Length, MaxBytes)]);
}
