/*
 * Starts a real server with TLS files and a session key, then joins it with in-process clients
 * that differ in one respect at a time. Joined waits until a client is either admitted or refused,
 * and the test checks which of the two happened. After an orderly stop, the output and the log are
 * searched for the secrets.
 */
using System.Net;
using Wrenfold.Engine.Networking;
using Wrenfold.Engine.Tests.Networking;
using Wrenfold.Multiplayer;
using Wrenfold.Tests.Coop;

namespace Wrenfold.Session.Tests;

public sealed class SecureServerTests
{
    private const string SessionKey = "une-clé-de-session-assez-longue";

    [Fact]
    public void A_server_with_tls_files_encrypts_admits_the_right_key_and_never_shows_its_secrets()
    {
        using var folder = new SessionFolder();
        using var certificates = new TestCertificates();
        var (certificate, privateKey) = certificates.IssueServer("localhost", IPAddress.Loopback);
        var certificateFile = Path.Combine(folder.Root, "server.pem");
        var keyFile = Path.Combine(folder.Root, "server.key");
        File.WriteAllText(certificateFile, certificate);
        File.WriteAllText(keyFile, privateKey);
        using var server = folder.Server(new Dictionary<string, string>
        {
            ["WRENFOLD_TLS_CERT_FILE"] = certificateFile,
            ["WRENFOLD_TLS_KEY_FILE"] = keyFile,
            ["WRENFOLD_SESSION_KEY"] = SessionKey,
        });
        server.WaitFor("Wrenfold coop listening");
        Assert.Contains("(UDP, TLS)", server.Output);
        // The host name and the authority a client accepts; the name matches the one the
        // certificate was issued for.
        var trusted = ("localhost", certificates.AuthorityPem);

        using var player = Joined(new CoopTestClient(folder.Port, CoopTestClient.NewToken(), ServerProcessTests.Catalog, SessionKey, trusted));
        Assert.Null(player.DisconnectReason);
        Assert.Equal(6000, player.State!.mass);

        using var guesser = Joined(new CoopTestClient(folder.Port, CoopTestClient.NewToken(), ServerProcessTests.Catalog, "une-autre-clé", trusted));
        Assert.Equal(CoopPrototype.WrongSessionKey, guesser.DisconnectReason);

        using var otherAuthority = new TestCertificates("Another CA");
        // The key is right here, so only the unknown authority can cause the refusal.
        using var fooled = Joined(new CoopTestClient(folder.Port, CoopTestClient.NewToken(), ServerProcessTests.Catalog, SessionKey, ("localhost", otherAuthority.AuthorityPem)));
        Assert.Equal(DisconnectReasons.UntrustedCertificate, fooled.DisconnectReason);

        // Stopped before searching, so that the output and the log also include what the server
        // writes while shutting down.
        server.Terminate();
        Assert.Equal(0, server.WaitForExit());
        var everything = server.Output + File.ReadAllText(Path.Combine(folder.Data, "wrenfold.log"));
        Assert.DoesNotContain(SessionKey, everything);
        Assert.DoesNotContain("PRIVATE KEY", everything);
    }

    /// <summary>
    /// Returns a refused client as well as an admitted one, unlike ServerProcessTests.Join, which
    /// fails on a refusal.
    /// </summary>
    private static CoopTestClient Joined(CoopTestClient client)
    {
        client.Start();
        CoopTestClient.Until(() => client.Me is not null || client.DisconnectReason is not null, client.Poll, "the join or its refusal");
        return client;
    }
}
