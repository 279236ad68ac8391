/*
 * Checks who may join a co-op server, which actor number they get and how a host obtains its own
 * profile token. Most tests hand join payloads straight to the server's approval through the
 * Approve helper, with client numbers of their own choosing, so no client really connects. Order
 * matters there: each answer depends on the approvals, disconnections and elapsed time before it.
 * The two local host tests instead start a session from an idle scene and look at the token file
 * on disk.
 */
using System.Text;
using Wrenfold.Engine.Networking;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using static Wrenfold.Tests.Coop.CoopTestClient;

namespace Wrenfold.Game.Tests.Multiplayer;

public sealed class CoopApprovalTests
{
    /// <summary>
    /// Stands for acceptance, so that Approve can return one string that is either this or the
    /// refusal's reason.
    /// </summary>
    private const string Approved = "approved";

    /// <summary>
    /// Two limits are told apart: players connected now and profiles kept in the save. Client 4
    /// meets the first, as clients 1 and 3 are in. Once client 3 has left there is room, yet client
    /// 5 meets the second, because the save still holds both earlier profiles.
    /// </summary>
    [Fact]
    public void Two_profiles_become_actors_1_and_2_and_a_third_is_refused_even_with_one_player_connected()
    {
        using var server = CoopScenes.Server();
        var signature = server.Prototype.CatalogSignature;
        string first = NewToken(), second = NewToken(), third = NewToken();

        Assert.Equal(Approved, Approve(server, 1, Payload(first, signature, "any key without a required one")));
        // The same token in capitals counts as the same profile, so changing its case cannot take
        // a second place.
        Assert.Equal(CoopPrototype.ProfileConnected, Approve(server, 2, Payload(first.ToUpperInvariant(), signature)));
        Assert.Equal(Approved, Approve(server, 3, Payload(second, signature)));
        Assert.Equal(CoopPrototype.TooManyPlayers, Approve(server, 4, Payload(third, signature)));

        server.ServerSide.Disconnected(3, "left");
        Assert.Equal(CoopPrototype.ProfilesFull, Approve(server, 5, Payload(third, signature)));
        server.ServerSide.Disconnected(1, "left");
        Assert.Equal(Approved, Approve(server, 6, Payload(first.ToUpperInvariant(), signature)));

        // Maps client number to actor: the returning profile has a new client number, 6, but gets
        // actor 1 back.
        Assert.Equal(new Dictionary<ulong, ulong> { [6] = 1 }, server.ServerSide.Approval.Connections);
        var profiles = server.ReadSave().profiles!;
        Assert.Equal([(first, 1UL), (second, 2UL)], profiles.Select(p => (p.token, p.actor)));
    }

    /// <summary>
    /// An approval holds its place before the client has connected. Both are still held after 9
    /// seconds and free after 11, so the time-out lies between the two. If places were not
    /// returned, two abandoned joins would shut everyone out.
    /// </summary>
    [Fact]
    public void Approvals_that_never_connect_give_their_places_back_after_the_connection_time_out()
    {
        using var server = CoopScenes.Server();
        var signature = server.Prototype.CatalogSignature;
        string first = NewToken(), second = NewToken();
        Assert.Equal(Approved, Approve(server, 1, Payload(first, signature)));
        Assert.Equal(Approved, Approve(server, 2, Payload(second, signature)));

        server.Host.Seconds(9);
        // This token is itself held by client 1, yet the answer is about the number of players: a
        // full server is reported before a profile already in use.
        Assert.Equal(CoopPrototype.TooManyPlayers, Approve(server, 3, Payload(first, signature)));
        server.Host.Seconds(2);
        Assert.Equal(Approved, Approve(server, 4, Payload(first, signature)));

        Assert.Equal(new Dictionary<ulong, ulong> { [4] = 1 }, server.ServerSide.Approval.Connections);
    }

    /// <summary>
    /// Payloads are functions because the catalog signature is known only once the test's server
    /// runs. The rows for a wrong catalog, token or version carry the right session key, so the key
    /// cannot be what refuses them. The dashed token is cut to 32 characters and still contains
    /// dashes.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>, string> Refusals => new()
    {
        { "wrong key", s => Payload(NewToken(), s, "not-the-session-key"), CoopPrototype.WrongSessionKey },
        { "empty key", s => Payload(NewToken(), s), CoopPrototype.WrongSessionKey },
        { "right key", s => Payload(NewToken(), s, SessionKey), Approved },
        { "513 bytes", _ => Encoding.UTF8.GetBytes(new string(' ', 513)), CoopPrototype.TooManyPlayers },
        { "no payload", _ => [], CoopPrototype.TooManyPlayers },
        { "not JSON", _ => Encoding.UTF8.GetBytes("{ certainly not json"), CoopPrototype.DifferentBuild },
        { "not UTF-8", _ => [0x7b, 0xff, 0xfe, 0x7d], CoopPrototype.DifferentBuild },
        { "JSON null", _ => Encoding.UTF8.GetBytes("null"), CoopPrototype.DifferentBuild },
        { "other catalog", _ => Payload(NewToken(), new string('0', 64), SessionKey), CoopPrototype.DifferentBuild },
        { "short token", s => Payload(NewToken()[1..], s, SessionKey), CoopPrototype.DifferentBuild },
        { "token with a dash", s => Payload(Guid.NewGuid().ToString("D")[..32], s, SessionKey), CoopPrototype.DifferentBuild },
        { "version 2", s => Encoding.UTF8.GetBytes(JsonRecord.Write(new CoopPrototype.Join { version = 2, catalog = s, token = NewToken(), sessionKey = SessionKey })), CoopPrototype.DifferentBuild },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_join_is_refused_with_the_first_failing_rule(string _, Func<string, byte[]> payload, string expected)
    {
        using var server = CoopScenes.Server(new Dictionary<string, string> { ["WRENFOLD_SESSION_KEY"] = SessionKey });

        Assert.Equal(expected, Approve(server, 1, payload(server.Prototype.CatalogSignature)));

        // A refusal changes nothing the server keeps, and the server goes on saving.
        Assert.Equal(expected == Approved ? 1 : 0, server.ServerSide.Approval.Connections.Count);
        server.ServerSide.Persist();
    }

    [Fact]
    public void A_host_without_a_token_creates_its_private_profile_file_and_reuses_it()
    {
        using var scene = CoopScenes.Idle("-wrenfold-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var file = Path.Combine(scene.Folder, "Wrenfold", "CoopProfiles", "player-1.token");

        // A null token makes the host look for its local profile file, which does not exist yet in
        // this scene's folder.
        scene.Prototype.HostLocalSession(scene.SavePath, null);
        scene.Until(() => scene.ServerSide.Approval.Connections.Count == 1, "the host's own player");

        var token = File.ReadAllText(file);
        Assert.True(CoopApproval.IsProfileToken(token) && token == token.ToLowerInvariant(), token);
        // Only the owner may read or write the token. The check is skipped on Windows, where
        // File.GetUnixFileMode is not supported.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.Equal(token, Assert.Single(scene.ReadSave().profiles!).token);
    }

    /// <summary>
    /// A token file that exists but does not hold a valid token is an error, not a reason to write
    /// a new one: replacing it would silently give the player another profile.
    /// </summary>
    [Fact]
    public void A_damaged_local_token_stops_the_host_before_anything_runs()
    {
        using var scene = CoopScenes.Idle("-wrenfold-port", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var directory = Directory.CreateDirectory(Path.Combine(scene.Folder, "Wrenfold", "CoopProfiles"));
        File.WriteAllText(Path.Combine(directory.FullName, "player-1.token"), "  not-a-token\n");

        var error = Assert.Throws<InvalidDataException>(() => scene.Prototype.HostLocalSession(scene.SavePath, null));

        Assert.Equal("Invalid local profile token.", error.Message);
        Assert.Null(scene.Prototype.Network);
        // Opening the store on the same path must succeed, so the failed start may not have left
        // it held.
        using var store = new CoopSaveStore(scene.SavePath);
    }

    /// <summary>
    /// The comparison is exact, case included: a final N in place of n is refused. A null key is
    /// refused too when one is required, rather than throwing.
    /// </summary>
    [Theory]
    [InlineData("", "", true)]
    [InlineData("", "anything", true)]
    [InlineData("clé de session", "clé de session", true)]
    [InlineData("clé de session", "clé de sessioN", false)]
    [InlineData("clé de session", "", false)]
    [InlineData("clé de session", null, false)]
    public void Session_keys_match_only_when_equal_or_when_none_is_required(string expected, string? supplied, bool matches) =>
        Assert.Equal(matches, CoopApproval.SessionKeyMatches(expected, supplied));

    private const string SessionKey = "seize-caractères";

    /// <summary>
    /// Calls the approval directly and synchronously. A refusal is expected to carry a reason,
    /// which the tests compare with the constants of CoopPrototype.
    /// </summary>
    private static string Approve(CoopScenes server, ulong client, byte[] payload)
    {
        var response = new ConnectionApprovalResponse();
        server.ServerSide.Approve(new ConnectionApprovalRequest(client, payload), response);
        return response.Approved ? Approved : response.Reason!;
    }
}
