using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using Wrenfold.Engine.Networking;
using static Wrenfold.Engine.Tests.Networking.NetPeerRecorder;

namespace Wrenfold.Engine.Tests.Networking;

public sealed class TlsSessionTests : IDisposable
{
    private const string ServerName = "coop.wrenfold.test";

    private readonly TestCertificates _authority = new();
    private readonly NetPeerRecorder _server;

    public TlsSessionTests()
    {
        var (certificate, key) = _authority.IssueServer(ServerName, IPAddress.Loopback);
        _server = Server(transport =>
        {
            transport.UseEncryption = true;
            transport.SetServerSecrets(certificate, key);
        });
        _server.Listen("wf.command");
        Assert.True(_server.Manager.StartServer());
    }

    [Theory]
    [InlineData(ServerName)]
    [InlineData("127.0.0.1")]
    public void The_right_authority_and_name_give_an_encrypted_session(string expectedName)
    {
        using var client = EncryptedClient((ushort)_server.Manager.LocalPort, expectedName, _authority.AuthorityPem);
        client.Listen("wf.reply");
        Assert.True(client.Manager.StartClient());
        Until(() => client.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, client);

        var big = new string('é', 8000);
        client.Send("wf.command", 0, big);
        _server.Send("wf.reply", client.Manager.LocalClientId, "OK");
        Until(() => _server.Messages.Count == 1 && client.Messages.Count == 1, _server, client);
        Assert.Equal(big, _server.Messages[0].Text);
        Assert.Equal("OK", client.Messages[0].Text);
        Assert.Equal(0, _server.Manager.DroppedDatagrams);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        { ServerName, "another authority", DisconnectReasons.UntrustedCertificate },
        { "autre.wrenfold.test", "its own authority", DisconnectReasons.ServerNameMismatch },
        // No authority text: the system store decides, and it knows no test authority.
        { ServerName, "the system store", DisconnectReasons.UntrustedCertificate },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_server_that_cannot_prove_itself_is_refused(string expectedName, string trusting, string reason)
    {
        using var other = new TestCertificates("Another CA");
        var authority = trusting switch
        {
            "another authority" => other.AuthorityPem,
            "its own authority" => _authority.AuthorityPem,
            _ => null,
        };
        using var client = EncryptedClient((ushort)_server.Manager.LocalPort, expectedName, authority);
        Assert.True(client.Manager.StartClient());
        Until(() => client.Disconnected.Count == 1, _server, client);
        Assert.Equal((0UL, reason), client.Disconnected[0]);
        Assert.Empty(_server.Connected);
    }

    [Fact]
    public void A_server_certificate_that_is_itself_an_authority_is_refused()
    {
        var (certificate, key) = _authority.IssueServer(ServerName, IPAddress.Loopback, asAuthority: true);
        using var authorityServer = Server(transport =>
        {
            transport.UseEncryption = true;
            transport.SetServerSecrets(certificate, key);
        });
        Assert.True(authorityServer.Manager.StartServer());
        using var client = EncryptedClient((ushort)authorityServer.Manager.LocalPort, ServerName, _authority.AuthorityPem);
        Assert.True(client.Manager.StartClient());
        Until(() => client.Disconnected.Count == 1, authorityServer, client);
        Assert.Equal((0UL, DisconnectReasons.UntrustedCertificate), client.Disconnected[0]);
        Assert.Empty(authorityServer.Connected);
    }

    [Fact]
    public void Tampered_replayed_and_plain_datagrams_are_dropped_while_the_session_goes_on()
    {
        using var relay = new UdpRelay(_server.Manager.LocalPort, forwardTcp: true);
        using var client = EncryptedClient(relay.Port, ServerName, _authority.AuthorityPem);
        client.Manager.StartClient();
        Until(() => client.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, client);
        client.Send("wf.command", 0, "avant");
        Until(() => _server.Messages.Count == 1, _server, client);

        var captured = relay.LastToServer;
        var dropped = _server.Manager.DroppedDatagrams;
        relay.InjectToServer(captured);
        foreach (var index in new[] { 0, 6, 12, captured.Length - 1 })
        {
            var tampered = (byte[])captured.Clone();
            tampered[index] ^= 0x01;
            relay.InjectToServer(tampered);
        }
        // A plain transport datagram (a connection request header), from the session's address and from another.
        relay.InjectToServer([5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
        using (var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
            stranger.Send(captured, new IPEndPoint(IPAddress.Loopback, _server.Manager.LocalPort));
        Until(() => _server.Manager.DroppedDatagrams >= dropped + 7, _server, client);

        client.Send("wf.command", 0, "après");
        Until(() => _server.Messages.Count == 2, _server, client);
        Assert.Equal(["avant", "après"], _server.Messages.Select(m => m.Text));
        Assert.Equal(dropped + 7, _server.Manager.DroppedDatagrams);
        Assert.Empty(_server.Disconnected);
        Assert.True(client.Manager.IsConnectedClient);
    }

    [Fact]
    public void A_plain_client_never_gets_through_to_an_encrypted_server()
    {
        using var client = ClientAt((ushort)_server.Manager.LocalPort);
        // Long enough that the connect request goes out even when the first polls come late on a busy machine.
        client.Manager.ClientConnectionBufferTimeout = 2f;
        client.Manager.StartClient();
        Until(() => client.Disconnected.Count == 1, _server, client);
        Assert.Equal(DisconnectReasons.ConnectTimedOut, client.Disconnected[0].Reason);
        Assert.Empty(_server.Connected);
        Assert.True(_server.Manager.DroppedDatagrams > 0);
    }

    [Fact]
    public void Idle_connections_on_the_key_port_are_closed_and_never_keep_a_player_out()
    {
        var idle = new List<TcpClient>();
        try
        {
            // More idle connections than there are handshake slots, from many hosts and many from one.
            for (var host = 2; host < 40; host++)
            {
                for (var i = 0; i < (host == 2 ? 10 : 2); i++)
                {
                    var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{host}"), 0));
                    tcp.Connect(IPAddress.Loopback, _server.Manager.LocalPort);
                    idle.Add(tcp);
                }
            }
            using var client = EncryptedClient((ushort)_server.Manager.LocalPort, ServerName, _authority.AuthorityPem);
            Assert.True(client.Manager.StartClient());
            Until(() => client.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, client);

            var stream = idle[^1].GetStream();
            stream.ReadTimeout = (int)(TlsKeyServerFirstBytes + TimeSpan.FromSeconds(3)).TotalMilliseconds;
            Assert.Equal(0, stream.Read(new byte[1]));
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Idle_connections_from_a_players_own_address_give_way_to_the_players_key_fetch()
    {
        var idle = new List<TcpClient>();
        try
        {
            // A host behind the player's NAT holds more silent connections than one address may hold.
            for (var i = 0; i < Wrenfold.Engine.Networking.Security.HandshakeAdmission.HeldPerAddress + 4; i++)
            {
                var tcp = new TcpClient(new IPEndPoint(IPAddress.Loopback, 0));
                tcp.Connect(IPAddress.Loopback, _server.Manager.LocalPort);
                idle.Add(tcp);
            }
            using var client = EncryptedClient((ushort)_server.Manager.LocalPort, ServerName, _authority.AuthorityPem);
            Assert.True(client.Manager.StartClient());
            Until(() => client.Manager.IsConnectedClient || client.Disconnected.Count > 0, _server, client);
            Assert.True(client.Manager.IsConnectedClient, client.Disconnected.FirstOrDefault().Reason);
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void Key_fetches_at_once_from_one_address_beyond_its_concurrent_handshakes_wait_and_all_succeed()
    {
        var fetches = Enumerable.Range(0, 4 * Wrenfold.Engine.Networking.Security.HandshakeAdmission.ConcurrentPerAddress)
            .Select(_ => Task.Run(() =>
            {
                using var fetcher = new Security.KeyThief(IPAddress.Loopback, _server.Manager.LocalPort);
                return fetcher.FetchKeys();
            }))
            .ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!fetches.All(f => f.IsCompleted) && clock.Elapsed < Patience)
            For(TimeSpan.FromMilliseconds(10), _server);
        Assert.All(fetches, fetch => Assert.NotNull(fetch.IsCompletedSuccessfully ? fetch.Result : null));
    }

    [Fact]
    public void Handshakes_that_stall_after_their_first_byte_take_only_their_hosts_places()
    {
        var stalled = new List<TcpClient>();
        try
        {
            // More than there are handshake slots, all from one host, each the first byte of a TLS record and then nothing.
            for (var i = 0; i < Wrenfold.Engine.Networking.Security.TlsKeyServer.ConcurrentHandshakes + 8; i++)
            {
                var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
                stalled.Add(tcp);
                tcp.Connect(IPAddress.Loopback, _server.Manager.LocalPort);
                tcp.GetStream().Write([0x16]);
            }
            // Past the longest wait of the rate limit, so that every connection it let through stands.
            For(Wrenfold.Engine.Networking.Security.HandshakeAdmission.MaxDelay + TimeSpan.FromMilliseconds(300), _server);
            using var client = EncryptedClient((ushort)_server.Manager.LocalPort, ServerName, _authority.AuthorityPem);
            Assert.True(client.Manager.StartClient());
            Until(() => client.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, client);
        }
        finally
        {
            stalled.ForEach(c => c.Dispose());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clients_that_finish_the_handshake_and_never_read_hold_no_place_on_the_key_port(bool sendAMegabyte)
    {
        var silent = new List<IDisposable>();
        try
        {
            // Three times what one host may hold at once, each kept open: every one still gets its handshake.
            for (var i = 0; i < 3 * Wrenfold.Engine.Networking.Security.HandshakeAdmission.ConcurrentPerAddress; i++)
            {
                var (tcp, tls) = HandshakeFrom(IPAddress.Parse("127.0.0.2"));
                silent.Add(tcp);
                silent.Add(tls);
                if (sendAMegabyte)
                    SendUntilRefused(tcp, tls, new byte[1 << 20]);
            }
            using var client = EncryptedClient((ushort)_server.Manager.LocalPort, ServerName, _authority.AuthorityPem);
            Assert.True(client.Manager.StartClient());
            Until(() => client.Manager.IsConnectedClient && _server.Connected.Count == 1, _server, client);
        }
        finally
        {
            silent.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// A finished TLS handshake from <paramref name="from"/>. The server frees a connection's place just
    /// after closing it, so a refusal is tried again for a moment — far shorter than the time-outs
    /// that would free a place held for good.
    /// </summary>
    private (TcpClient Tcp, SslStream Tls) HandshakeFrom(IPAddress from)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var tcp = new TcpClient(new IPEndPoint(from, 0));
            tcp.Connect(IPAddress.Loopback, _server.Manager.LocalPort);
            var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
            try
            {
                tls.AuthenticateAsClient("anything");
                return (tcp, tls);
            }
            catch (IOException) when (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                tls.Dispose();
                tcp.Dispose();
                Thread.Sleep(20);
            }
        }
    }

    private static void SendUntilRefused(TcpClient tcp, SslStream tls, byte[] data)
    {
        tcp.SendTimeout = 3000;
        try
        {
            tls.Write(data);
        }
        catch (IOException)
        {
            // The server closed the connection under the flood: what it should do.
        }
    }

    private static readonly TimeSpan TlsKeyServerFirstBytes = Wrenfold.Engine.Networking.Security.TlsKeyServer.FirstBytesTimeout;

    public static TheoryData<string, string> BadSecrets => new()
    {
        { "damaged key", "could not be read" },
        { "key of another certificate", "does not belong to its certificate" },
        { "encrypted key", "encrypted with a password" },
        { "damaged certificate", "no readable certificate" },
        { "no key at all", "no readable private key" },
        { "damaged intermediate", "no readable certificate" },
        { "key of another kind", "could not be read" },
        { "empty key block", "could not be read" },
        { "key naming an unknown curve", "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BadSecrets))]
    public void Bad_server_secrets_fail_the_start_cleanly_without_showing_the_key(string what, string told)
    {
        var (certificate, key) = _authority.IssueServer(ServerName);
        var (_, otherKey) = _authority.IssueServer(ServerName);
        var (certificateText, keyText) = what switch
        {
            // Valid base64 whose DER lost its first bytes.
            "damaged key" => (certificate, key.Remove(key.IndexOf('\n') + 1, 8)),
            "key of another certificate" => (certificate, otherKey),
            "encrypted key" => (certificate, Encrypt(key)),
            "damaged certificate" => (certificate.Replace("MII", "M!I", StringComparison.Ordinal), key),
            "damaged intermediate" => (certificate + "-----BEGIN CERTIFICATE-----\nMIIBAAAA\n-----END CERTIFICATE-----\n", key),
            "key of another kind" => (certificate, RSA.Create(2048).ExportPkcs8PrivateKeyPem()),
            "empty key block" => (certificate, "-----BEGIN PRIVATE KEY-----\n-----END PRIVATE KEY-----\n"),
            "key naming an unknown curve" => (certificate, UnknownCurve(key)),
            _ => (certificate, "pas de clé"),
        };
        // Another test process may take a free port between our probe and our start; a failed start that kept
        // its port would fail every attempt.
        for (var attempt = 1; ; attempt++)
        {
            var port = FreePort();
            using var server = new NetPeerRecorder(Transport(port, certificateText, keyText));

            Assert.False(server.Manager.StartServer());
            Assert.False(server.Manager.IsListening);
            Assert.Contains(server.Warnings, w => w.Contains(told, StringComparison.Ordinal));
            foreach (var line in key.Split('\n').Concat(otherKey.Split('\n')).Where(l => l.Length > 20))
                Assert.DoesNotContain(server.Warnings, w => w.Contains(line, StringComparison.Ordinal));
            // Nothing was left listening: the same port starts at once with good secrets.
            using var good = new NetPeerRecorder(Transport(port, certificate, key));
            if (good.Manager.StartServer())
                return;
            Assert.True(attempt < 3, "The port of a failed start could not be started again.");
        }
    }

    private static UdpTransport Transport(ushort port, string certificate, string key)
    {
        var transport = new UdpTransport { UseEncryption = true };
        transport.SetConnectionData("127.0.0.1", port, "127.0.0.1");
        transport.SetServerSecrets(certificate, key);
        return transport;
    }

    // One character changed in the curve's object identifier near the start of a P-256 key's PKCS#8 text.
    private static string UnknownCurve(string keyPem)
    {
        var lines = keyPem.Split('\n');
        const int at = 30;
        lines[1] = lines[1][..at] + (lines[1][at] == 'A' ? 'B' : 'A') + lines[1][(at + 1)..];
        return string.Join('\n', lines);
    }

    private static string Encrypt(string keyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(keyPem);
        return key.ExportEncryptedPkcs8PrivateKeyPem("mot de passe", new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000));
    }

    /// <summary>
    /// A free port below the system's ephemeral range, so that no socket bound to port 0 meanwhile (a client of a
    /// test running alongside) is handed it before the test binds it again.
    /// </summary>
    private static ushort FreePort()
    {
        while (true)
        {
            var port = Random.Shared.Next(20000, 32768);
            try
            {
                using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                using var tcp = new TcpListener(IPAddress.Loopback, port);
                tcp.Start();
                tcp.Stop();
                return (ushort)port;
            }
            catch (SocketException)
            {
            }
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        _authority.Dispose();
    }

    private static NetPeerRecorder EncryptedClient(ushort port, string serverName, string? authorityPem) =>
        ClientAt(port, transport =>
        {
            transport.UseEncryption = true;
            transport.SetClientSecrets(serverName, authorityPem);
        });
}
