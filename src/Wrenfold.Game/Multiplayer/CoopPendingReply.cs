namespace Wrenfold.Multiplayer;

/// <summary>
/// A command's reply held back until a save holding its receipt is durable.
/// <paramref name="CrashesAfter"/>: the probe's crash test kills the server at that point instead of replying.
/// </summary>
internal readonly record struct CoopPendingReply(ulong Peer, CoopPrototype.Reply Reply, bool CrashesAfter);
