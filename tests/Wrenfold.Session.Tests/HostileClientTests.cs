/*
 * Loads a real server process with malformed messages, random datagrams and bad joins while a
 * well-behaved client keeps playing, and checks that the server survives and goes on answering.
 * Each round lets the good client act, sends raw datagrams, sometimes tries a join with a random
 * payload, and then connects a hostile client that sends one kind of garbage until it is
 * disconnected. Clients advance only when polled, so the waits around the hostile client poll the
 * good one too. The run ends after 10,000 accepted malformed messages.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Wrenfold.Multiplayer;
using Wrenfold.Simulation;
using Wrenfold.Tests.Coop;
using Xunit.Abstractions;

namespace Wrenfold.Session.Tests;

public sealed class HostileClientTests(ITestOutputHelper output)
{
    /// <summary>
    /// Messages tried per hostile connection. At 100 apiece, the 10,000 messages take at least 100
    /// approved connections.
    /// </summary>
    private const int Burst = 100;
    private const int DatagramBurst = 30;

    [Fact]
    public void A_live_server_outlasts_garbage_from_approved_and_unapproved_peers_while_a_good_client_plays()
    {
        using var folder = new SessionFolder();
        using var server = folder.Server();
        server.WaitFor("Wrenfold coop listening");
        using var good = ServerProcessTests.Join(folder.Port);
        using var raw = new UdpClient("127.0.0.1", folder.Port);
        // The fixed seed repeats the same series of random draws, though network timing can still
        // change how they are used.
        var random = new Random(20261225);
        // All hostile joins share this token, whereas a stranger in RefusedJoin gets a new one
        // each time.
        var hostileToken = CoopTestClient.NewToken();
        var sequences = new List<int>();
        int messages = 0, datagrams = 0, connections = 0, refusedJoins = 0;
        var clock = Stopwatch.StartNew();

        // Bounded by attempts, not by time: a loaded machine only makes the run slower.
        for (var attempts = 0; messages < 10_000; attempts++)
        {
            // The limit also catches a server that stops admitting the hostile client, which would
            // otherwise keep the loop running forever.
            Assert.True(attempts < 2_000, $"{attempts} hostile joins sent only {messages} messages.");
            Play(good, sequences, random);

            for (var i = 0; i < DatagramBurst; i++, datagrams++)
                raw.Send(RandomBytes(random, random.Next(0, 1200)));

            // The count grows only on an approved join, so a round repeated after a failed one at
            // 0, 10 or 20 connections tries a stranger again.
            if (connections % 10 == 0)
                refusedJoins += RefusedJoin(folder.Port, random) ? 1 : 0;

            using var hostile = new CoopTestClient(folder.Port, hostileToken, ServerProcessTests.Catalog);
            hostile.Start();
            CoopTestClient.Until(() => hostile.Connected || hostile.DisconnectReason is not null, () => Tick(good, hostile), "the hostile join");
            if (!hostile.Connected)
                continue; // The server has not yet seen the previous hostile connection leave.
            connections++;
            // The count has already been raised, so the first connection sends motions, the second
            // probe results and the third commands. If no message was accepted, expected is null
            // and cannot match, because the wait below ends only once a reason exists.
            var expected = (connections % 3) switch
            {
                0 => SendGarbage(hostile, CoopPrototype.CommandMessage, random, ref messages) ? CoopPrototype.InvalidCommand : null,
                1 => SendGarbage(hostile, CoopPrototype.MotionMessage, random, ref messages) ? CoopPrototype.InvalidMotion : null,
                // The server ignores probe results outside probe mode; a bad motion then ends the connection.
                _ => SendGarbage(hostile, CoopPrototype.ProbeMessage, random, ref messages)
                     && hostile.SendEmpty(CoopPrototype.MotionMessage) ? CoopPrototype.InvalidMotion : null,
            };
            CoopTestClient.Until(() => hostile.DisconnectReason is not null, () => Tick(good, hostile), "the hostile client to be disconnected");
            Assert.Equal(expected, hostile.DisconnectReason);
        }

        // The server is checked first, so a crash is reported with its output and not as a missing
        // reply.
        Assert.False(server.HasExited, server.Output);
        var last = good.Command(CoopAction.GrantBuild, "1");
        sequences.Add(last);
        // Earlier commands were sent one after another, each following the reply to the one
        // before, so waiting for the last is enough before all are checked.
        CoopTestClient.Until(() => good.ReplyTo(last) is not null, good.Poll, "the good client's last reply");
        Assert.All(sequences, sequence => Assert.NotNull(good.ReplyTo(sequence)));
        Assert.Null(good.DisconnectReason);
        Assert.Equal(6000, good.State!.mass);
        output.WriteLine(
            $"{messages} malformed messages over {connections} approved connections, {datagrams} random datagrams, " +
            $"{refusedJoins} refused joins, {sequences.Count} good commands answered, in {clock.Elapsed.TotalSeconds:F1} s");
    }

    private static void Tick(params CoopTestClient[] clients)
    {
        foreach (var client in clients)
            client.Poll();
    }

    /// <summary>The good player walks about and keeps one command in flight, which must always be answered.</summary>
    private static void Play(CoopTestClient good, List<int> sequences, Random random)
    {
        // Polling first takes in a reply that has already arrived, so the next command can go out
        // in this same round.
        good.Poll();
        good.Motion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
        if (sequences.Count == 0 || good.ReplyTo(sequences[^1]) is not null)
            sequences.Add(good.Command(CoopAction.GrantBuild, "1"));
    }

    /// <summary>A burst of malformed bodies of one message: empty, oversized, truncated, of the wrong type or random.</summary>
    private static bool SendGarbage(CoopTestClient hostile, string name, Random random, ref int sent)
    {
        var any = false;
        for (var i = 0; i < Burst; i++)
        {
            // The six kinds take turns: of 100 messages the first four kinds get 17 each and the
            // last two 16. The truncated text has 29 characters and is cut to between 1 and 28, so
            // its JSON is never closed. Latin-1 turns each byte into one character, so any random
            // bytes make a string.
            var accepted = (i % 6) switch
            {
                0 => hostile.SendEmpty(name),
                1 => hostile.Send(name, new string('{', 8200 + random.Next(100))),
                2 => hostile.Send(name, """{"sequence":1,"action":0,"tar"""[..random.Next(1, 29)]),
                3 => hostile.Send(name, random.Next(3) switch { 0 => """{"sequence":"un"}""", 1 => "[1,2,3]", _ => """{"x":true,"z":{}}""" }),
                4 => hostile.Send(name, RandomText(random)),
                _ => hostile.Send(name, Encoding.Latin1.GetString(RandomBytes(random, random.Next(1, 300)))),
            };
            if (accepted)
            {
                // A message that the client could not send does not count towards the total, which
                // keeps the 10,000 honest when a connection ends early.
                sent++;
                any = true;
            }
        }
        return any;
    }

    /// <summary>A join whose payload is random bytes; true when the server refused it with one of its approval reasons.</summary>
    private static bool RefusedJoin(ushort port, Random random)
    {
        using var stranger = new CoopTestClient(port, CoopTestClient.NewToken(), ServerProcessTests.Catalog);
        // The payload must be replaced before Start, which opens the connection with it.
        stranger.Manager.ConnectionData = RandomBytes(random, random.Next(0, 700));
        stranger.Start();
        CoopTestClient.Until(() => stranger.Connected || stranger.DisconnectReason is not null, stranger.Poll, "the stranger's refusal");
        // A stranger that is admitted or dropped for another reason gives false and is merely left
        // out of the count.
        return stranger.DisconnectReason is CoopPrototype.DifferentBuild or CoopPrototype.TooManyPlayers;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        // A length of 0 is allowed and gives an empty datagram or payload.
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>Random UTF-16 code units, lone surrogates included.</summary>
    private static string RandomText(Random random) =>
        string.Create(random.Next(1, 400), random, static (chars, r) =>
        {
            // The upper bound is exclusive, so 0x10000 lets every 16-bit value occur, up to
            // 0xFFFF.
            for (var i = 0; i < chars.Length; i++)
                chars[i] = (char)r.Next(0, 0x10000);
        });
}
