namespace Wrenfold.Engine.Networking;

/// <summary>
/// Where a <see cref="NetworkManager"/> connects or listens, and whether its traffic is encrypted.
/// Read when the manager starts; changes while it runs take effect at the next start.
/// </summary>
public sealed class UdpTransport
{
    /// <summary>Client: the server's address (IP or host name). Server: the listen address when <see cref="ListenAddress"/> is missing.</summary>
    public string Address { get; private set; } = "127.0.0.1";

    /// <summary>UDP port of the game (and, with encryption, the TCP port of the key exchange). 0 lets a server pick a free one.</summary>
    public ushort Port { get; private set; } = 7777;

    /// <summary>Server: the only IP address it binds (for example "127.0.0.1", "0.0.0.0" or "::1").</summary>
    public string? ListenAddress { get; private set; }

    /// <summary>
    /// Encrypts every datagram and authenticates the server (see Networking/Security/README.md). Needs the client
    /// or server secrets of the side that starts.
    /// </summary>
    public bool UseEncryption { get; set; }

    /// <summary>Client: the name the server's certificate must carry.</summary>
    public string? ServerName { get; private set; }

    /// <summary>Client: PEM text of the certificate authorities to trust instead of the system store.</summary>
    public string? TrustedAuthorityPem { get; private set; }

    /// <summary>Server: PEM text of its certificate, optionally followed by its intermediate authorities.</summary>
    public string? CertificatePem { get; private set; }

    /// <summary>Server: PEM text of the certificate's private key. Never logged or shown.</summary>
    public string? PrivateKeyPem { get; private set; }

    /// <summary>Sets the address and port, and for a server the address it listens on.</summary>
    public void SetConnectionData(string address, ushort port, string? listenAddress = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(address);
        Address = address.Trim();
        Port = port;
        ListenAddress = string.IsNullOrWhiteSpace(listenAddress) ? null : listenAddress.Trim();
    }

    /// <summary>Client secrets: the expected server name and, optionally, the only authorities to trust.</summary>
    public void SetClientSecrets(string serverName, string? trustedAuthorityPem = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(serverName);
        ServerName = serverName.Trim();
        TrustedAuthorityPem = string.IsNullOrWhiteSpace(trustedAuthorityPem) ? null : trustedAuthorityPem;
    }

    /// <summary>Server secrets: certificate and private key, as PEM text.</summary>
    public void SetServerSecrets(string certificatePem, string privateKeyPem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(certificatePem);
        ArgumentException.ThrowIfNullOrWhiteSpace(privateKeyPem);
        CertificatePem = certificatePem;
        PrivateKeyPem = privateKeyPem;
    }
}
