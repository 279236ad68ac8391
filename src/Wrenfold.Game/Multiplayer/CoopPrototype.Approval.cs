using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

// The join record a client offers, and the server's approval that maps a profile token to an actor.
public sealed partial class CoopPrototype
{
    /// <summary>Largest join payload the server reads, in bytes.</summary>
    public const int MaxJoinBytes = 512;

    public const string TooManyPlayers = "Deux joueurs maximum";
    public const string DifferentBuild = "Version ou catalogue différent : utilise le même build";
    public const string WrongSessionKey = "Code d’accès à la session incorrect";
    internal const string ProfilesFull = "Ce serveur conserve déjà deux profils locaux";
    internal const string ProfileConnected = "Ce profil est déjà connecté";
    internal const string ServerSaveUnavailable = "Sauvegarde serveur indisponible";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, ulong> _profiles = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, ulong> _connections = [];

    /// <summary>Server: when each approved connection that has not connected yet was approved (unscaled seconds).</summary>
    private readonly Dictionary<ulong, float> _approvedAt = [];
    private int _selectedProfile = 2;
    private string? _sessionSavePath;
    private string? _sessionProfileToken;

    /// <summary>Server: network client id → actor id of every approved connection.</summary>
    internal IReadOnlyDictionary<ulong, ulong> Connections => _connections;

    /// <summary>Whether <paramref name="supplied"/> is the session key; an empty expected key accepts any.</summary>
    /// <remarks>Both keys are hashed first, so the comparison takes the same time whatever their lengths and wherever they differ.</remarks>
    internal static bool SessionKeyMatches(string? expected, string? supplied)
    {
        if (string.IsNullOrEmpty(expected))
            return true;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(supplied ?? ""));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>32 hexadecimal digits, any case, nothing else.</summary>
    internal static bool IsProfileToken(string? token) => token is { Length: 32 } && token.All(char.IsAsciiHexDigit);

    /// <summary>The UTF-8 JSON of this player's <see cref="Join"/>.</summary>
    /// <exception cref="InvalidDataException">The local profile token is not 32 hexadecimal digits.</exception>
    private byte[] ConnectionPayload()
    {
        var token = (_sessionProfileToken ?? Argument(Runtime.Application.Arguments, "-wrenfold-profile-token") ?? LocalProfileToken()).Trim();
        if (!IsProfileToken(token))
            throw new InvalidDataException("Invalid local profile token.");
        var join = new Join
        {
            catalog = CatalogSignature,
            token = token.ToLowerInvariant(),
            sessionKey = _joiningKey.Length > 0 ? _joiningKey : environment("WRENFOLD_SESSION_KEY") ?? "",
        };
        return Encoding.UTF8.GetBytes(JsonRecord.Write(join));
    }

    /// <summary>The token of the selected local profile slot, created on first use; readable by this user only.</summary>
    private string LocalProfileToken()
    {
        var directory = Path.Combine(Runtime.Application.PersistentDataPath, "Wrenfold", "CoopProfiles");
        Directory.CreateDirectory(directory);
        var file = Path.Combine(directory, "player-" + _selectedProfile.ToString(CultureInfo.InvariantCulture) + ".token");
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

    /// <summary>The networking package's approval callback: at most two players, same build, right key, known or new profile.</summary>
    internal void Approve(ConnectionApprovalRequest request, ConnectionApprovalResponse response)
    {
        response.Approved = false;
        ForgetUnestablishedConnections();
        var payload = request.Payload;
        // The transport carries no payload as an empty one: that is the missing payload.
        if (payload is not { Length: > 0 and <= MaxJoinBytes } || _connections.Count >= CoopWorkshop.MaxConnected)
        {
            response.Reason = TooManyPlayers;
            return;
        }

        Join? join;
        try
        {
            join = JsonRecord.Read<Join>(StrictUtf8.GetString(payload));
        }
        catch (Exception error) when (error is InvalidDataException or DecoderFallbackException)
        {
            // Anything that is not a join of this build gets the same answer.
            join = null;
        }
        if (join is null || join.version != Join.CurrentVersion || !IsProfileToken(join.token)
            || !string.Equals(join.catalog, CatalogSignature, StringComparison.Ordinal))
        {
            response.Reason = DifferentBuild;
            return;
        }

        if (!SessionKeyMatches(_expectedSessionKey, join.sessionKey))
        {
            response.Reason = WrongSessionKey;
            return;
        }

        var token = join.token!.ToLowerInvariant();
        if (!_profiles.TryGetValue(token, out var actor))
        {
            if (_profiles.Count >= CoopServerSave.MaxProfiles)
            {
                response.Reason = ProfilesFull;
                return;
            }
            actor = _profiles.Count == 0 ? 1 : _profiles.Values.Max() + 1;
            _profiles.Add(token, actor);
        }

        if (_connections.ContainsValue(actor))
        {
            response.Reason = ProfileConnected;
            return;
        }

        _connections[request.ClientId] = actor;
        _approvedAt[request.ClientId] = Time.UnscaledTime;
        try
        {
            Persist();
        }
        catch (Exception error) when (IsStorageError(error))
        {
            _connections.Remove(request.ClientId);
            _approvedAt.Remove(request.ClientId);
            _persistenceFailed = true;
            Log.Error(error.Message, this);
            response.Reason = ServerSaveUnavailable;
            return;
        }
        response.Approved = true;
    }

    /// <summary>
    /// Drops approvals that never became connections within the connection time-out: each would otherwise
    /// keep one of the two places and its profile's "already connected" for the server's life.
    /// </summary>
    private void ForgetUnestablishedConnections()
    {
        var now = Time.UnscaledTime;
        foreach (var (client, approved) in _approvedAt.ToArray())
        {
            if (now - approved <= ConnectionBufferSeconds)
                continue;
            _approvedAt.Remove(client);
            _connections.Remove(client);
        }
    }

    /// <summary>The connection payload a client sends: its build's catalog, its profile token and the offered key.</summary>
    public sealed class Join
    {
        public const int CurrentVersion = 1;

        public int version = CurrentVersion;
        public string? catalog;
        public string? token;
        public string? sessionKey;
    }
}
