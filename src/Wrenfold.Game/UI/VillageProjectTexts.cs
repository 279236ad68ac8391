using System.Globalization;
using Wrenfold.Simulation;

namespace Wrenfold.UI;

/// <summary>The village projects' French texts.</summary>
public static class VillageProjectTexts
{
    public const string Title = "Projets du village";
    public const string CabinDone = "Cabane terminée";
    public const string FirstHint = "Maintiens E près d’un arbre pour l’abattre";
    public const string FirstTouchHint = "Maintiens Action près d’un arbre pour l’abattre";

    public static string Goal(VillageGoal goal) => goal switch
    {
        VillageGoal.FellTree => "Abattre un arbre",
        VillageGoal.DeliverWood => "Apporter le bois à la scierie",
        VillageGoal.SawPlanks => "Scier des planches",
        VillageGoal.StorePlanks => "Ranger les planches au coffre",
        VillageGoal.BuildWall => "Construire un mur",
        VillageGoal.BuildDoorway => "Construire un mur avec porte",
        VillageGoal.BuildRoof => "Poser un toit",
        VillageGoal.FinishCabin => "Fermer la cabane : des murs tout autour, une porte et un toit",
        _ => throw new ArgumentOutOfRangeException(nameof(goal)),
    };

    /// <summary>A project once done: its own words, but the cabin's name for the last.</summary>
    public static string Done(VillageGoal goal) => goal == VillageGoal.FinishCabin ? CabinDone : Goal(goal);

    /// <summary>The current project with its progress: "Ranger les planches au coffre · 2/3 planches".</summary>
    public static string Current(VillageGoal goal, (int Have, int Need) count) =>
        goal == VillageGoal.StorePlanks
            ? string.Create(CultureInfo.InvariantCulture, $"{Goal(goal)} · {count.Have}/{count.Need} planches")
            : string.Create(CultureInfo.InvariantCulture, $"{Goal(goal)} · {count.Have}/{count.Need}");

    /// <summary>The toast of a project just completed.</summary>
    public static string Completed(VillageGoal goal) =>
        goal == VillageGoal.FinishCabin ? CabinDone + " — le village a sa première maison" : "Projet accompli : " + Goal(goal);

    /// <summary>What the village has built, once every project is done: "4 murs dont 1 porte · 1 toit · 6 pièces".</summary>
    public static string Built(VillageProgress progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        return string.Create(CultureInfo.InvariantCulture,
            $"Le village : {Count(progress.Walls, "mur")} dont {Count(progress.Doorways, "porte")} · {Count(progress.Roofs, "toit")} · {Count(progress.Pieces, "pièce")} en tout");
    }

    private static string Count(int n, string noun) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {noun}{(n > 1 ? "s" : "")}");
}
