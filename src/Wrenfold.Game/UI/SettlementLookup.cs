using Wrenfold.Engine.Scenes;
using Wrenfold.Gameplay.Resources;

namespace Wrenfold.UI;

/// <summary>How the screens find the settlement that their buttons act on.</summary>
internal static class SettlementLookup
{
    /// <summary>The scene's one bootstrap, or null while there is none; several are an error.</summary>
    public static SettlementBootstrap? Single(Scene scene, List<SettlementBootstrap> buffer)
    {
        buffer.Clear();
        scene.FindComponents(buffer);
        if (buffer.Count > 1)
            throw new InvalidOperationException("The scene holds several settlement bootstraps.");
        return buffer.Count == 1 ? buffer[0] : null;
    }

    /// <summary>The save driver, or an error the screens show to the player while it is not there yet.</summary>
    public static SettlementPersistence Require(SettlementPersistence? persistence) =>
        persistence ?? throw new InvalidOperationException("Sauvegarde indisponible : la colonie n’est pas encore prête.");
}
