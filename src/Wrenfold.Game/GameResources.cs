using Wrenfold.Content;
using Wrenfold.Engine.Platform;

namespace Wrenfold;

/// <summary>The game's named resources, registered with the engine at start.</summary>
public static class GameResources
{
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(WrenfoldPanel.Name, WrenfoldPanel.Create());
    }
}
