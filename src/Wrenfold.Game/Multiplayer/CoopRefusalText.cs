using Wrenfold.Simulation;

namespace Wrenfold.Multiplayer;

/// <summary>
/// What the player reads for a server result. A receipt keeps the plot rules' result by its name
/// ("Construction refusée : OutsidePlot"), as peers and probes read it; the player gets French.
/// </summary>
internal static class CoopRefusalText
{
    /// <summary>The French line for <paramref name="result"/>; any other text is French already.</summary>
    public static string For(string? result)
    {
        if (result is null)
            return "";
        if (!result.StartsWith(CoopWorkshop.BuildRefused, StringComparison.Ordinal))
            return result;
        var name = result.AsSpan(CoopWorkshop.BuildRefused.Length);
        foreach (var code in Enum.GetValues<BuildResult>())
            if (name.SequenceEqual(code.ToString()))
                return CoopWorkshop.BuildRefused + Reason(code);
        return result;
    }

    private static string Reason(BuildResult code) => code switch
    {
        BuildResult.AccessDenied => "parcelle privée",
        BuildResult.InvalidPose => "position invalide",
        BuildResult.OutsidePlot => "hors de la parcelle",
        BuildResult.Overlap => "emplacement occupé",
        BuildResult.Blocked => "emplacement encombré",
        BuildResult.InsufficientMaterials => "planches insuffisantes dans le coffre",
        BuildResult.CommandConflict => "commande déjà utilisée",
        BuildResult.UnknownConstruction => "pièce inconnue",
        BuildResult.SupportRequired => "support absent ou pièce porteuse requise",
        BuildResult.AlreadyApplied => "pièce déjà démolie",
        _ => "règle du chantier",
    };
}
