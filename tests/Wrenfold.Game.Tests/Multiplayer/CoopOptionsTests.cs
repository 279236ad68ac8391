/*
 * Checks how command-line arguments and environment variables become the settings of a
 * UdpTransport, and which of them are refused. The address and key rules are tested directly on
 * CoopPrototype; the others build an idle scene, replace its environment lookup where needed and
 * call ConfigureTransport as server or as client, without opening a connection. The last test
 * passes a bad port to a real server start and reads the status and exit code.
 */
using Wrenfold.Engine.Networking;
using Wrenfold.Multiplayer;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopOptionsTests
{
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.5.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("localhost.example", false)]
    [InlineData(null, false)]
    public void Loopback_addresses_are_this_machine_only(string? address, bool loopback) =>
        Assert.Equal(loopback, CoopPrototype.IsLoopbackAddress(address));

    /// <summary>
    /// The key needs 16 characters, counted as characters and not as UTF-8 bytes: the refused one
    /// has 15, though its accent makes it 16 bytes. A missing certificate or private key is enough
    /// for a refusal. On loopback none of this is asked.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "", false, false, true)]
    [InlineData("0.0.0.0", "", true, true, false)]
    [InlineData("0.0.0.0", "quinze-caractèr", true, true, false)]
    [InlineData("0.0.0.0", "seize-caractères", true, false, false)]
    [InlineData("0.0.0.0", "seize-caractères", false, true, false)]
    [InlineData("0.0.0.0", "seize-caractères", true, true, true)]
    public void A_server_reachable_from_outside_needs_a_long_key_and_both_tls_files(
        string listen, string key, bool certificate, bool privateKey, bool accepted)
    {
        var error = Record.Exception(() => CoopPrototype.ValidatePublicServer(listen, key, certificate, privateKey));
        if (accepted)
            Assert.Null(error);
        else
            Assert.Equal("Un serveur accessible en ligne exige une clé de session et un certificat TLS avec sa clé privée.",
                Assert.IsType<InvalidOperationException>(error).Message);
    }

    [Theory]
    [InlineData(new string[0], "127.0.0.1", 7777, false, null)]
    [InlineData(new[] { "-wrenfold-tls" }, "127.0.0.1", 7777, true, "127.0.0.1")]
    [InlineData(new[] { "-wrenfold-server-address", "192.168.1.2", "-wrenfold-port", "7001" }, "192.168.1.2", 7001, true, "192.168.1.2")]
    [InlineData(new[] { "-wrenfold-server-address", "192.168.1.2", "-wrenfold-server-name", "atelier.example" }, "192.168.1.2", 7777, true, "atelier.example")]
    [InlineData(new[] { "-wrenfold-server-address" }, "127.0.0.1", 7777, false, null)]
    public void A_client_uses_tls_unless_its_server_is_loopback(string[] args, string address, int port, bool tls, string? serverName)
    {
        using var scene = CoopScenes.Idle(args);
        var transport = new UdpTransport();

        scene.Prototype.Options.ConfigureTransport(transport, server: false);

        // The cast matters: the transport's port is compared as a ushort, while the theory data
        // supplies an int. The null is the listen address, which a client leaves unset.
        Assert.Equal((address, (ushort)port, null, tls, serverName),
            (transport.Address, transport.Port, transport.ListenAddress, transport.UseEncryption, transport.ServerName));
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("", "127.0.0.1")]
    [InlineData("127.0.0.2", "127.0.0.2")]
    public void A_server_listens_on_its_bind_variable_and_on_loopback_when_it_is_unset_or_empty(string? bind, string listen)
    {
        using var scene = CoopScenes.Idle();
        // Set after the scene is built, which works because ConfigureTransport looks the variables
        // up when it is called. Every other name gives null, so there are no TLS files and no
        // encryption.
        scene.Prototype.environment = name => name == "WRENFOLD_BIND_ADDRESS" ? bind : null;
        var transport = new UdpTransport();

        scene.Prototype.Options.ConfigureTransport(transport, server: true);

        Assert.Equal((listen, false), (transport.ListenAddress, transport.UseEncryption));
    }

    [Fact]
    public void A_server_encrypts_whenever_both_tls_files_exist_and_trusts_only_the_given_authority_as_a_client()
    {
        using var scene = CoopScenes.Idle("-wrenfold-listen-address", "0.0.0.0", "-wrenfold-tls", "-wrenfold-ca-file", "missing-ca.pem");
        var certificate = Path.Combine(scene.Folder, "cert.pem");
        var key = Path.Combine(scene.Folder, "key.pem");
        // Plain words are enough: configuring copies the files' text into the transport and does
        // not parse it as certificates.
        File.WriteAllText(certificate, "CERTIFICATE");
        File.WriteAllText(key, "PRIVATE KEY");
        var environment = new Dictionary<string, string>
        {
            ["WRENFOLD_TLS_CERT_FILE"] = certificate,
            ["WRENFOLD_TLS_KEY_FILE"] = key,
            ["WRENFOLD_SESSION_KEY"] = "seize-caractères",
        };
        // The method stays bound to this dictionary, so removing an entry later changes what the
        // next call sees.
        scene.Prototype.environment = environment.GetValueOrDefault;
        var transport = new UdpTransport();

        scene.Prototype.Options.ConfigureTransport(transport, server: true);

        Assert.Equal(("0.0.0.0", true, "CERTIFICATE", "PRIVATE KEY"),
            (transport.ListenAddress, transport.UseEncryption, transport.CertificatePem, transport.PrivateKeyPem));

        // Without the key file the same public server is refused; a client reads the authority file it was given.
        environment.Remove("WRENFOLD_TLS_KEY_FILE");
        Assert.Throws<InvalidOperationException>(() => scene.Prototype.Options.ConfigureTransport(new UdpTransport(), server: true));
        // The authority file does not exist, so this exception shows that a client opens it. The
        // server call above succeeded with the same arguments, so a server does not.
        Assert.Throws<FileNotFoundException>(() => scene.Prototype.Options.ConfigureTransport(new UdpTransport(), server: false));
    }

    /// <summary>
    /// Covers zero, a number above 65535, a negative number and text. The start must end with a
    /// status and an exit code rather than an exception, and before any network exists.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("70000")]
    [InlineData("-1")]
    [InlineData("port")]
    public void An_invalid_port_stops_the_start_and_says_why(string port)
    {
        using var scene = CoopScenes.Idle("-wrenfold-coop-server", "-wrenfold-port", port);

        Assert.Equal("Session indisponible : Invalid game port.", scene.Prototype.Status);
        Assert.Null(scene.Prototype.Network);
        Assert.Equal(2, scene.Host.Runtime.Application.ExitCode);
    }
}
