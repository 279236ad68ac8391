using System.Globalization;
using System.Net;
using Wrenfold.Engine.Networking;

namespace Wrenfold.Multiplayer;

// How a session is configured: command-line options, environment variables and the transport's secrets.
public sealed partial class CoopPrototype
{
    public const string ServerOption = "-wrenfold-coop-server";
    public const string ClientOption = "-wrenfold-coop-client";
    public const ushort DefaultPort = 7777;

    /// <summary>Shortest session key a server reachable from outside accepts.</summary>
    public const int MinimumPublicKeyLength = 16;

    private const string LoopbackAddress = "127.0.0.1";
    private const string PublicServerRule =
        "Un serveur accessible en ligne exige une clé de session et un certificat TLS avec sa clé privée.";

    private string _clientAddress = LoopbackAddress;
    private string _joiningKey = "";
    private ushort _connectionPort = DefaultPort;
    private string _expectedSessionKey = "";

    /// <summary>Reads environment variables; tests replace it so that they never touch the process's own.</summary>
    internal Func<string, string?> environment = Environment.GetEnvironmentVariable;

    /// <summary>The game port clients connect to and servers listen on.</summary>
    public ushort ConnectionPort => _connectionPort;

    /// <summary>The value after the first occurrence of <paramref name="name"/>; none when absent or last on the line.</summary>
    internal static string? Argument(IReadOnlyList<string> args, string name)
    {
        for (var i = 0; i < args.Count; i++)
            if (string.Equals(args[i], name, StringComparison.Ordinal))
                return i + 1 < args.Count ? args[i + 1] : null;
        return null;
    }

    internal static bool Flag(IReadOnlyList<string> args, string name) => args.Contains(name, StringComparer.Ordinal);

    /// <summary>Whether <paramref name="address"/> names this machine only: "localhost", 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopbackAddress(string? address) =>
        address is not null
        && (string.Equals(address, "localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(address, out var parsed) && IPAddress.IsLoopback(parsed)));

    /// <summary>
    /// Refuses a server reachable from outside this machine unless it requires a session key of at least
    /// <see cref="MinimumPublicKeyLength"/> characters and has both its TLS certificate and private key.
    /// </summary>
    /// <exception cref="InvalidOperationException">The server would be public without that protection.</exception>
    public static void ValidatePublicServer(string? listenAddress, string? key, bool certificatePresent, bool privateKeyPresent)
    {
        if (IsLoopbackAddress(listenAddress))
            return;
        if (string.IsNullOrEmpty(key) || key.Length < MinimumPublicKeyLength || !certificatePresent || !privateKeyPresent)
            throw new InvalidOperationException(PublicServerRule);
    }

    private void ReadConnectionOptions(IReadOnlyList<string> args)
    {
        _clientAddress = Argument(args, "-wrenfold-server-address") ?? LoopbackAddress;
        if (Argument(args, "-wrenfold-port") is { } port)
        {
            if (!ushort.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed == 0)
                throw new ArgumentException("Invalid game port.");
            _connectionPort = parsed;
        }
        _joiningKey = Argument(args, "-wrenfold-session-key") ?? "";
    }

    /// <summary>The address a server binds: the option, else WRENFOLD_BIND_ADDRESS, else loopback.</summary>
    /// <remarks>A variable set to nothing (as a service file or a container often leaves it) counts as unset.</remarks>
    private string ListenAddress(IReadOnlyList<string> args) =>
        Argument(args, "-wrenfold-listen-address")
        ?? (environment("WRENFOLD_BIND_ADDRESS") is { Length: > 0 } bound ? bound : LoopbackAddress);

    internal void ConfigureTransport(UdpTransport transport, bool server)
    {
        var args = Runtime.Application.Arguments;
        var listen = ListenAddress(args);
        var certificateFile = environment("WRENFOLD_TLS_CERT_FILE");
        var keyFile = environment("WRENFOLD_TLS_KEY_FILE");
        _expectedSessionKey = environment("WRENFOLD_SESSION_KEY") ?? "";

        if (!server)
        {
            transport.SetConnectionData(_clientAddress, _connectionPort);
            if (IsLoopbackAddress(_clientAddress) && !Flag(args, "-wrenfold-tls"))
                return;
            transport.UseEncryption = true;
            var authority = Argument(args, "-wrenfold-ca-file") is { } caFile ? File.ReadAllText(caFile) : null;
            transport.SetClientSecrets(Argument(args, "-wrenfold-server-name") ?? _clientAddress, authority);
            return;
        }

        var certificatePresent = File.Exists(certificateFile);
        var keyPresent = File.Exists(keyFile);
        ValidatePublicServer(listen, _expectedSessionKey, certificatePresent, keyPresent);
        transport.SetConnectionData(LoopbackAddress, _connectionPort, listen);
        if (certificatePresent && keyPresent)
        {
            transport.UseEncryption = true;
            transport.SetServerSecrets(File.ReadAllText(certificateFile!), File.ReadAllText(keyFile!));
        }
    }
}
