using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Client side of the key exchange: authenticates the server by TLS and reads its session record.
/// The certificate must chain to one of the given authorities (the only trust anchors) or, without
/// them, to the system store, and must be issued to the expected server name.
/// </summary>
internal static class TlsKeyClient
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    /// <summary>The session keys, or a French reason for the player when the server is not to be trusted or cannot be reached.</summary>
    public static async Task<(SessionKeys? Keys, string? Failure)> FetchAsync(
        IPEndPoint server, string serverName, X509Certificate2Collection? authorities, CancellationToken cancel)
    {
        var refusal = (string?)null;
        try
        {
            using var tcp = new TcpClient(server.AddressFamily);
            await tcp.ConnectAsync(server, cancel).ConfigureAwait(false);
            await using var tls = new SslStream(tcp.GetStream(), leaveInnerStreamOpen: false);
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = serverName,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                {
                    refusal = Check(certificate, chain, errors, authorities);
                    return refusal is null;
                },
            }, cancel).ConfigureAwait(false);
            var record = new byte[SessionKeys.WireBytes];
            try
            {
                await tls.ReadExactlyAsync(record, cancel).ConfigureAwait(false);
                var keys = SessionKeys.Read(record);
                return keys is null ? (null, DisconnectReasons.SecureConnectionFailed) : (keys, null);
            }
            finally
            {
                CryptographicOperations.ZeroMemory(record);
            }
        }
        catch (AuthenticationException)
        {
            return (null, refusal ?? DisconnectReasons.SecureConnectionFailed);
        }
        catch (OperationCanceledException)
        {
            return (null, DisconnectReasons.ConnectTimedOut);
        }
        catch (SocketException)
        {
            return (null, DisconnectReasons.Unreachable);
        }
        catch (IOException)
        {
            return (null, refusal ?? DisconnectReasons.SecureConnectionFailed);
        }
    }

    private static bool IsAuthority(X509Certificate certificate)
    {
        using var owned = certificate is X509Certificate2 ? null : new X509Certificate2(certificate);
        var leaf = certificate as X509Certificate2 ?? owned!;
        return leaf.Extensions.OfType<X509BasicConstraintsExtension>().Any(constraints => constraints.CertificateAuthority);
    }

    /// <summary>Null when the server's certificate is acceptable, else the refusal's reason.</summary>
    private static string? Check(X509Certificate? certificate, X509Chain? presented, SslPolicyErrors errors, X509Certificate2Collection? authorities)
    {
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0)
            return DisconnectReasons.UntrustedCertificate;
        if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
            return DisconnectReasons.ServerNameMismatch;
        // A server whose certificate is itself an authority could issue certificates for other servers' names.
        if (IsAuthority(certificate))
            return DisconnectReasons.UntrustedCertificate;
        if (authorities is null)
            return errors == SslPolicyErrors.None ? null : DisconnectReasons.UntrustedCertificate;

        // With authorities given, the system store plays no part: rebuild the chain with them as the
        // only roots, the server's own intermediates as helpers.
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (presented is not null)
        {
            chain.ChainPolicy.ExtraStore.AddRange(presented.ChainPolicy.ExtraStore);
            foreach (var element in presented.ChainElements)
                chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        if (certificate is X509Certificate2 leaf)
            return chain.Build(leaf) ? null : DisconnectReasons.UntrustedCertificate;
        using var copy = new X509Certificate2(certificate);
        return chain.Build(copy) ? null : DisconnectReasons.UntrustedCertificate;
    }
}
