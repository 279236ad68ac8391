namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// What the player reads for a save or load that failed: the common platform errors in French; the game's own
/// messages (a damaged file, a save that would lose wood) as they are. The platform's text goes to the log only.
/// </summary>
public static class SaveErrorText
{
    public const string NoSave = "Aucune sauvegarde à charger";
    public const string AccessDenied = "Accès refusé au dossier des sauvegardes";
    public const string DiskFull = "Disque plein — sauvegarde impossible, la précédente est conservée";
    public const string ReadOnlyDevice = "Support en lecture seule — sauvegarde impossible";
    public const string FileInUse = "Fichier de sauvegarde utilisé par un autre programme";
    public const string PathTooLong = "Chemin du dossier des sauvegardes trop long";
    public const string DeviceError = "Erreur du support de stockage — la sauvegarde précédente est conservée";

    // errno values (Linux; macOS where they differ) and Windows' HRESULTs the runtime puts in IOException.HResult.
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;
    private const int QuotaExceededMac = 69;
    private const int WouldBlock = 11;
    private const int WouldBlockMac = 35;
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);
    private const int WindowsWriteProtect = unchecked((int)0x80070013);
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int WindowsLockViolation = unchecked((int)0x80070021);

    /// <summary>The player's text for <paramref name="error"/>.</summary>
    public static string For(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            FileNotFoundException or DirectoryNotFoundException => NoSave,
            UnauthorizedAccessException => AccessDenied,
            PathTooLongException => PathTooLong,
            // The game's own refusals: already French, or the validation's English that names the broken rule.
            InvalidDataException or ArgumentException or InvalidOperationException => error.Message,
            IOException io => io.HResult switch
            {
                NoSpace or QuotaExceeded or QuotaExceededMac or WindowsDiskFull or WindowsHandleDiskFull => DiskFull,
                ReadOnlyFileSystem or WindowsWriteProtect => ReadOnlyDevice,
                WouldBlock or WouldBlockMac or WindowsSharingViolation or WindowsLockViolation => FileInUse,
                _ => DeviceError,
            },
            _ => error.Message,
        };
    }
}
