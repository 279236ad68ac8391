using LiteNetLib;

namespace Wrenfold.Engine.Tests.Networking;

/// <summary>Something the test loop polls between checks.</summary>
internal interface IPollable
{
    void Poll();
}

/// <summary>Polls a bare transport used as a hostile peer.</summary>
internal sealed class PollOnly(LiteNetManager net) : IPollable
{
    public void Poll() => net.PollEvents();
}
