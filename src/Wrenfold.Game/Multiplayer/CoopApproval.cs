using System.Security.Cryptography;
using System.Text;
using Wrenfold.Engine.Networking;
using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// The server's admission of players: the profile table (token → actor id, at most two profiles) and the
/// approved connections (client id → actor id, at most two), with the join rules in the order they apply.
/// </summary>
internal sealed class CoopApproval
{
    /// <summary>Seconds a client may take to connect, key exchange and approval included.</summary>
    public const float ConnectionBufferSeconds = 10;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, ulong> _profiles = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, ulong> _connections = [];

    /// <summary>When each approved connection that has not connected yet was approved (unscaled seconds).</summary>
    private readonly Dictionary<ulong, float> _approvedAt = [];

    /// <summary>Network client id → actor id of every approved connection.</summary>
    public IReadOnlyDictionary<ulong, ulong> Connections => _connections;

    /// <summary>The profile table as saved.</summary>
    public CoopProfile[] Profiles => [.. _profiles.Select(profile => new CoopProfile { token = profile.Key, actor = profile.Value })];

    /// <summary>Whether <paramref name="supplied"/> is the session key; an empty expected key accepts any.</summary>
    /// <remarks>Both keys are hashed first, so the comparison takes the same time whatever their lengths and wherever they differ.</remarks>
    public static bool SessionKeyMatches(string? expected, string? supplied)
    {
        if (string.IsNullOrEmpty(expected))
            return true;
        var a = SHA256.HashData(Encoding.UTF8.GetBytes(expected));
        var b = SHA256.HashData(Encoding.UTF8.GetBytes(supplied ?? ""));
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>32 hexadecimal digits, any case, nothing else.</summary>
    public static bool IsProfileToken(string? token) => token is { Length: 32 } && token.All(char.IsAsciiHexDigit);

    /// <summary>Replaces the profile table with a saved one, checked against the saved workshop's actors.</summary>
    /// <exception cref="InvalidDataException">A profile is malformed or repeated, or a saved actor has none.</exception>
    public void Restore(CoopServerSave saved)
    {
        _profiles.Clear();
        var actors = new HashSet<ulong>();
        foreach (var profile in saved.profiles!)
        {
            if (profile is null || !IsProfileToken(profile.token) || profile.actor == 0 || _profiles.ContainsKey(profile.token!)
                || !actors.Add(profile.actor))
                throw new InvalidDataException("Invalid saved cooperative profile.");
            _profiles.Add(profile.token!, profile.actor);
        }
        foreach (var actor in saved.workshop!.actors!)
            if (!actors.Contains(actor.actor!.peer))
                throw new InvalidDataException("A saved actor has no local profile.");
    }

    /// <summary>
    /// Applies the join rules to a request: at most two players, same build, right key, known or new profile.
    /// An admitted client is recorded (and a new profile added) before the caller saves.
    /// </summary>
    /// <returns>The actor the client plays, or none with the reason in <paramref name="refusal"/>.</returns>
    public ulong? Admit(ConnectionApprovalRequest request, string catalogSignature, string expectedKey, float now, out string? refusal)
    {
        ForgetUnestablishedConnections(now);
        var payload = request.Payload;
        refusal = CoopPrototype.TooManyPlayers;
        // The transport carries no payload as an empty one: that is the missing payload.
        if (payload is not { Length: > 0 and <= CoopPrototype.MaxJoinBytes } || _connections.Count >= CoopWorkshop.MaxConnected)
            return null;

        CoopPrototype.Join? join;
        try
        {
            join = JsonRecord.Read<CoopPrototype.Join>(StrictUtf8.GetString(payload));
        }
        catch (Exception error) when (error is InvalidDataException or DecoderFallbackException)
        {
            // Anything that is not a join of this build gets the same answer.
            join = null;
        }
        refusal = CoopPrototype.DifferentBuild;
        if (join is null || join.version != CoopPrototype.Join.CurrentVersion || !IsProfileToken(join.token)
            || !string.Equals(join.catalog, catalogSignature, StringComparison.Ordinal))
            return null;

        refusal = CoopPrototype.WrongSessionKey;
        if (!SessionKeyMatches(expectedKey, join.sessionKey))
            return null;

        var token = join.token!.ToLowerInvariant();
        if (!_profiles.TryGetValue(token, out var actor))
        {
            refusal = CoopPrototype.ProfilesFull;
            if (_profiles.Count >= CoopServerSave.MaxProfiles)
                return null;
            actor = _profiles.Count == 0 ? 1 : _profiles.Values.Max() + 1;
            _profiles.Add(token, actor);
        }

        refusal = CoopPrototype.ProfileConnected;
        if (_connections.ContainsValue(actor))
            return null;

        _connections[request.ClientId] = actor;
        _approvedAt[request.ClientId] = now;
        refusal = null;
        return actor;
    }

    /// <summary>Takes back an approval, as when its save failed, or a connection that ended.</summary>
    /// <returns>The actor the client played, if it was approved.</returns>
    public ulong? Release(ulong client)
    {
        _approvedAt.Remove(client);
        return _connections.Remove(client, out var actor) ? actor : null;
    }

    /// <summary>An approved client connected: its approval no longer expires.</summary>
    /// <returns>Its actor, or none when it was never approved.</returns>
    public ulong? Establish(ulong client)
    {
        if (!_connections.TryGetValue(client, out var actor))
            return null;
        _approvedAt.Remove(client);
        return actor;
    }

    /// <summary>The actor a connected client plays, if any.</summary>
    public bool TryGetActor(ulong client, out ulong actor) => _connections.TryGetValue(client, out actor);

    /// <summary>The client id that plays <paramref name="actor"/>, if any.</summary>
    public ulong? ClientOf(ulong actor)
    {
        foreach (var (client, mapped) in _connections)
            if (mapped == actor)
                return client;
        return null;
    }

    /// <summary>Forgets every connection and approval; the profile table stays.</summary>
    public void Clear()
    {
        _connections.Clear();
        _approvedAt.Clear();
    }

    /// <summary>
    /// Drops approvals that never became connections within the connection time-out: each would otherwise
    /// keep one of the two places and its profile's "already connected" for the server's life.
    /// </summary>
    private void ForgetUnestablishedConnections(float now)
    {
        foreach (var (client, approved) in _approvedAt.ToArray())
        {
            if (now - approved <= ConnectionBufferSeconds)
                continue;
            _approvedAt.Remove(client);
            _connections.Remove(client);
        }
    }
}
