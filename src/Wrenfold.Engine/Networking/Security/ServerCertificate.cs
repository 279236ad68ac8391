using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Wrenfold.Engine.Networking.Security;

/// <summary>
/// Loads the server's certificate, its intermediates and its private key from PEM text. Failures are
/// described in our own words: the library's messages are never passed on, so no key text can leak.
/// </summary>
internal static class ServerCertificate
{
    private const string EncryptedKeyLabel = "ENCRYPTED PRIVATE KEY";
    private const string RsaOid = "1.2.840.113549.1.1.1";

    /// <summary>The certificate context, or null with <paramref name="failure"/> saying what is wrong.</summary>
    public static SslStreamCertificateContext? Load(string certificatePem, string privateKeyPem, out string? failure)
    {
        using var certificate = ReadCertificate(certificatePem);
        if (certificate is null)
        {
            failure = "The server's certificate text holds no readable certificate.";
            return null;
        }
        if (!HasKey(privateKeyPem, out var encrypted))
        {
            failure = encrypted
                ? "The server's private key is encrypted with a password; give it unencrypted (PKCS#8 or PKCS#1 PEM)."
                : "The server's private key text holds no readable private key.";
            return null;
        }
        X509Certificate2 leaf;
        try
        {
            leaf = X509Certificate2.CreateFromPem(certificatePem, privateKeyPem);
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            failure = KeyReadsAlone(certificate, privateKeyPem)
                ? "The server's private key does not belong to its certificate."
                : "The server's private key text could not be read.";
            return null;
        }
        try
        {
            var intermediates = new X509Certificate2Collection();
            var all = new X509Certificate2Collection();
            all.ImportFromPem(certificatePem);
            foreach (var other in all)
            {
                if (other.Thumbprint != leaf.Thumbprint)
                    intermediates.Add(other);
            }
            failure = null;
            return SslStreamCertificateContext.Create(leaf, intermediates, offline: true);
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            leaf.Dispose();
            failure = "The server's certificate could not be used with its private key.";
            return null;
        }
    }

    // A key naming a curve the platform does not know raises PlatformNotSupportedException, not a CryptographicException.
    private static bool IsUnreadable(Exception exception) =>
        exception is CryptographicException or ArgumentException or PlatformNotSupportedException;

    private static X509Certificate2? ReadCertificate(string pem)
    {
        try
        {
            return X509Certificate2.CreateFromPem(pem);
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            return null;
        }
    }

    /// <summary>True when the text holds some PEM block; <paramref name="encrypted"/> when it is a password-protected key.</summary>
    private static bool HasKey(string pem, out bool encrypted)
    {
        encrypted = false;
        var text = pem.AsSpan();
        while (PemEncoding.TryFind(text, out var fields))
        {
            var label = text[fields.Label];
            // Must be tested before the suffix below, which an encrypted label also ends with. The
            // scan then goes on, as a plain key may still follow.
            if (label.SequenceEqual(EncryptedKeyLabel))
                encrypted = true;
            else if (label.EndsWith("PRIVATE KEY", StringComparison.Ordinal))
                return true;
            // Steps past the block just seen; otherwise TryFind would return it again forever.
            text = text[fields.Location.End..];
        }
        return false;
    }

    private static bool KeyReadsAlone(X509Certificate2 certificate, string privateKeyPem)
    {
        using AsymmetricAlgorithm key = certificate.PublicKey.Oid.Value == RsaOid ? RSA.Create() : ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
            return true;
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            return false;
        }
    }
}
