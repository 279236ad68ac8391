using System.Globalization;
using System.Text;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// How this instance connects: the address, port, session key and local profile it joins with (from the
/// command line, changed by the panel), and the environment's listen address and TLS secrets for a server.
/// </summary>
internal sealed class CoopConnectionOptions
{
    public const string LoopbackAddress = "127.0.0.1";

    private const string PublicServerRule =
        "Un serveur accessible en ligne exige une clé de session et un certificat TLS avec sa clé privée.";

    private readonly IReadOnlyList<string> _args;
    private readonly Func<string, string?> _environment;
    private readonly string _dataPath;

    /// <param name="environment">Reads environment variables; tests give their own so that they never touch the process's.</param>
    public CoopConnectionOptions(IReadOnlyList<string> args, Func<string, string?> environment, string dataPath)
    {
        _args = args;
        _environment = environment;
        _dataPath = dataPath;
    }

    /// <summary>The server a client joins.</summary>
    public string Address { get; set; } = LoopbackAddress;

    /// <summary>The game port clients connect to and servers listen on.</summary>
    public ushort Port { get; set; } = CoopPrototype.DefaultPort;

    /// <summary>The session key this player offers; when empty, WRENFOLD_SESSION_KEY's.</summary>
    public string JoiningKey { get; set; } = "";

    /// <summary>The local profile slot (1 or 2) whose token a join without one on the command line uses.</summary>
    public int ProfileSlot { get; set; } = 2;

    /// <summary>A token given by the caller (a host started from code), used before the command line's and the slot's.</summary>
    public string? ProfileToken { get; set; }

    /// <summary>The key a server requires: WRENFOLD_SESSION_KEY, read when its transport is configured.</summary>
    public string ExpectedSessionKey { get; private set; } = "";

    /// <summary>Reads the address, port and key options.</summary>
    /// <exception cref="ArgumentException">The port is not a number within 1..65535.</exception>
    public void ReadCommandLine()
    {
        Address = CoopPrototype.Argument(_args, "-wrenfold-server-address") ?? LoopbackAddress;
        if (CoopPrototype.Argument(_args, "-wrenfold-port") is { } port)
        {
            if (!ushort.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed == 0)
                throw new ArgumentException("Invalid game port.");
            Port = parsed;
        }
        JoiningKey = CoopPrototype.Argument(_args, "-wrenfold-session-key") ?? "";
    }

    /// <summary>
    /// Refuses a server reachable from outside this machine unless it requires a session key of at least
    /// <see cref="CoopPrototype.MinimumPublicKeyLength"/> characters and has both its TLS certificate and private key.
    /// </summary>
    /// <exception cref="InvalidOperationException">The server would be public without that protection.</exception>
    public static void ValidatePublicServer(string? listenAddress, string? key, bool certificatePresent, bool privateKeyPresent)
    {
        if (CoopPrototype.IsLoopbackAddress(listenAddress))
            return;
        if (string.IsNullOrEmpty(key) || key.Length < CoopPrototype.MinimumPublicKeyLength || !certificatePresent || !privateKeyPresent)
            throw new InvalidOperationException(PublicServerRule);
    }

    /// <summary>The address a server binds: the option, else WRENFOLD_BIND_ADDRESS, else loopback.</summary>
    /// <remarks>A variable set to nothing (as a service file or a container often leaves it) counts as unset.</remarks>
    private string ListenAddress =>
        CoopPrototype.Argument(_args, "-wrenfold-listen-address")
        ?? (_environment("WRENFOLD_BIND_ADDRESS") is { Length: > 0 } bound ? bound : LoopbackAddress);

    /// <summary>Sets the transport's addresses and, where needed, its TLS secrets.</summary>
    /// <exception cref="InvalidOperationException">A public server lacks its key or TLS files.</exception>
    public void ConfigureTransport(UdpTransport transport, bool server)
    {
        var listen = ListenAddress;
        var certificateFile = _environment("WRENFOLD_TLS_CERT_FILE");
        var keyFile = _environment("WRENFOLD_TLS_KEY_FILE");
        ExpectedSessionKey = _environment("WRENFOLD_SESSION_KEY") ?? "";

        if (!server)
        {
            transport.SetConnectionData(Address, Port);
            if (CoopPrototype.IsLoopbackAddress(Address) && !CoopPrototype.Flag(_args, "-wrenfold-tls"))
                return;
            transport.UseEncryption = true;
            var authority = CoopPrototype.Argument(_args, "-wrenfold-ca-file") is { } caFile ? File.ReadAllText(caFile) : null;
            transport.SetClientSecrets(CoopPrototype.Argument(_args, "-wrenfold-server-name") ?? Address, authority);
            return;
        }

        var certificatePresent = File.Exists(certificateFile);
        var keyPresent = File.Exists(keyFile);
        ValidatePublicServer(listen, ExpectedSessionKey, certificatePresent, keyPresent);
        transport.SetConnectionData(LoopbackAddress, Port, listen);
        if (certificatePresent && keyPresent)
        {
            transport.UseEncryption = true;
            transport.SetServerSecrets(File.ReadAllText(certificateFile!), File.ReadAllText(keyFile!));
        }
    }

    /// <summary>The UTF-8 JSON of this player's <see cref="CoopPrototype.Join"/>.</summary>
    /// <exception cref="InvalidDataException">The local profile token is not 32 hexadecimal digits.</exception>
    public byte[] JoinPayload(string catalogSignature)
    {
        var token = (ProfileToken ?? CoopPrototype.Argument(_args, "-wrenfold-profile-token") ?? LocalProfileToken()).Trim();
        if (!CoopApproval.IsProfileToken(token))
            throw new InvalidDataException("Invalid local profile token.");
        var join = new CoopPrototype.Join
        {
            catalog = catalogSignature,
            token = token.ToLowerInvariant(),
            sessionKey = JoiningKey.Length > 0 ? JoiningKey : _environment("WRENFOLD_SESSION_KEY") ?? "",
        };
        return Encoding.UTF8.GetBytes(JsonRecord.Write(join));
    }

    /// <summary>The token of the selected local profile slot, created on first use; readable by this user only.</summary>
    private string LocalProfileToken()
    {
        var directory = Path.Combine(_dataPath, "Wrenfold", "CoopProfiles");
        Directory.CreateDirectory(directory);
        var file = Path.Combine(directory, "player-" + ProfileSlot.ToString(CultureInfo.InvariantCulture) + ".token");
        if (!File.Exists(file))
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            try
            {
                using var writer = new StreamWriter(file, Encoding.ASCII, options);
                writer.Write(Guid.NewGuid().ToString("N"));
            }
            catch (IOException) when (File.Exists(file))
            {
                // Another instance on this profile wrote it first; its token is the one to use.
            }
        }
        return File.ReadAllText(file);
    }
}
