using System.Globalization;

namespace Wrenfold.Gameplay.Resources;

/// <summary>A save's time as the player reads it, in local time: "18:42", and "de 18:42" or "du 02/01 à 18:42" after a noun.</summary>
public static class SaveTime
{
    /// <summary>The local hour and minute, "18:42".</summary>
    public static string Clock(DateTime utc) => utc.ToLocalTime().ToString("HH:mm", CultureInfo.InvariantCulture);

    /// <summary>"de 18:42" for a time of today (by <paramref name="nowUtc"/>), "du 02/01 à 18:42" for another day.</summary>
    public static string Of(DateTime savedAtUtc, DateTime nowUtc)
    {
        var local = savedAtUtc.ToLocalTime();
        return local.Date == nowUtc.ToLocalTime().Date
            ? "de " + Clock(savedAtUtc)
            : "du " + local.ToString("dd/MM", CultureInfo.InvariantCulture) + " à " + Clock(savedAtUtc);
    }
}
