using System.Globalization;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// The generations of the settlement's save on disk: the save itself, its ".bak" (the previous save) and older
/// saves in a "backups" folder beside them, the newest <see cref="OlderKept"/> kept. Before a save replaces the
/// file, a save that fails its checks is moved aside as "settlement-v3.damaged-TIME.json" instead of being
/// rotated, so the good backups stay; nothing is ever deleted but the oldest good backup beyond the limit, and
/// that one is handed to the new save as its temporary file, so the device rewrites its blocks instead of freeing
/// them and allocating others.
/// </summary>
internal sealed class SaveGenerations(string savePath)
{
    /// <summary>Good saves kept in the backups folder, beyond the save and its ".bak".</summary>
    public const int OlderKept = 3;

    public const string BackupFolderName = "backups";

    /// <summary>Where the game a new game replaced is kept, out of the rotation's reach.</summary>
    public const string PreviousGamesFolderName = "previous-games";

    // To the tick: saves a millisecond apart still sort by the time they were written.
    private const string StampFormat = "yyyyMMdd'T'HHmmssfffffff'Z'";

    /// <summary>How a file on disk stands, for a save about to replace it.</summary>
    public enum Standing
    {
        Good,
        Damaged,

        /// <summary>It could not be read at all (permissions, device): left where it is, nothing can be said of it.</summary>
        Unreadable,
    }

    public string SavePath { get; } = savePath;

    public string BackupPath => SavePath + ".bak";

    public string Directory => System.IO.Path.GetDirectoryName(SavePath)!;

    public string BackupFolder => System.IO.Path.Combine(Directory, BackupFolderName);

    public string PreviousGamesFolder => System.IO.Path.Combine(Directory, PreviousGamesFolderName);

    private string Stem => System.IO.Path.GetFileNameWithoutExtension(SavePath);

    /// <summary>True when any generation of this save exists.</summary>
    public bool Any() => File.Exists(SavePath) || File.Exists(BackupPath) || Older().Any();

    /// <summary>Every generation present, newest first: the save, its backup, then the backups folder.</summary>
    public List<SaveGeneration> List()
    {
        var found = new List<SaveGeneration>();
        foreach (var path in (ReadOnlySpan<string>)[SavePath, BackupPath])
            if (File.Exists(path))
                found.Add(new SaveGeneration(path, File.GetLastWriteTimeUtc(path)));
        found.AddRange(Older().Select(path => new SaveGeneration(path, File.GetLastWriteTimeUtc(path))));
        // The save, then its backup, then the folder, whatever the clock says: that is the order they were written in.
        return found;
    }

    /// <summary>
    /// Makes way for a new save: a save failing <paramref name="check"/> is moved aside (the backups stay as they
    /// are); otherwise a good ".bak" moves into the backups folder (the oldest beyond <see cref="OlderKept"/>
    /// dropped: the oldest becomes the replace's temporary file) and a damaged one is moved aside. Afterwards the
    /// replace may rotate the save into ".bak".
    /// </summary>
    /// <exception cref="IOException">A move was refused; what was moved stays moved, nothing is lost.</exception>
    public void MakeWay(Func<string, Standing> check)
    {
        if (File.Exists(SavePath))
        {
            if (check(SavePath) == Standing.Damaged)
            {
                MoveAside(SavePath);
                return;
            }
        }
        else
        {
            // The save will be created, not rotated: the ".bak" stays the previous save.
            return;
        }

        if (!File.Exists(BackupPath) || SameFile(SavePath, BackupPath))
        {
            // A game stopped inside the replace leaves ".bak" linked to the save itself: nothing older to keep.
            return;
        }
        if (check(BackupPath) == Standing.Damaged)
        {
            MoveAside(BackupPath);
            return;
        }

        System.IO.Directory.CreateDirectory(BackupFolder);
        var saved = File.GetLastWriteTimeUtc(BackupPath);
        var target = Unused(System.IO.Path.Combine(BackupFolder, Stem + "." + Stamp(saved)), ".json");
        // The rename reaches the device with the save directory's flush that ends the replace (one journal commit).
        File.Move(BackupPath, target);
        var older = Older().ToList();
        var temporary = DurableFile.TemporaryPath(SavePath);
        for (var i = older.Count - 1; i >= OlderKept; i--)
        {
            if (File.Exists(temporary))
                File.Delete(older[i]);
            else
                File.Move(older[i], temporary);
        }
    }

    /// <summary>
    /// Copies the save, when it passes <paramref name="check"/>, into the previous-games folder, named by its save
    /// time: the saves of a new game then rotate through the backups without ever pushing the old game out.
    /// </summary>
    /// <exception cref="IOException">The copy was refused; the save is as it was.</exception>
    public void KeepPreviousGame(Func<string, Standing> check)
    {
        if (!File.Exists(SavePath) || check(SavePath) != Standing.Good)
            return;
        System.IO.Directory.CreateDirectory(PreviousGamesFolder);
        var target = Unused(System.IO.Path.Combine(PreviousGamesFolder, Stem + "." + Stamp(File.GetLastWriteTimeUtc(SavePath))), ".json");
        DurableFile.Replace(target, File.ReadAllBytes(SavePath));
    }

    /// <summary>Moves <paramref name="path"/> to "settlement-v3.damaged-TIME.json" beside the save; returns its new path.</summary>
    public string MoveAside(string path)
    {
        var target = Unused(System.IO.Path.Combine(Directory, Stem + ".damaged-" + Stamp(DateTime.UtcNow)), ".json");
        File.Move(path, target);
        return target;
    }

    // The backups folder's saves, newest first (their names sort by time).
    private IEnumerable<string> Older()
    {
        if (!System.IO.Directory.Exists(BackupFolder))
            return [];
        return System.IO.Directory.GetFiles(BackupFolder, Stem + ".*.json")
            .Order(StringComparer.Ordinal)
            .Reverse();
    }

    // The replace links the save as ".bak" before renaming the new file over it: the same file under both names.
    private static bool SameFile(string a, string b)
    {
        var first = new FileInfo(a);
        var second = new FileInfo(b);
        return first.Length == second.Length && first.LastWriteTimeUtc == second.LastWriteTimeUtc;
    }

    private static string Stamp(DateTime utc) => utc.ToString(StampFormat, CultureInfo.InvariantCulture);

    private static string Unused(string stem, string extension)
    {
        var path = stem + extension;
        for (var n = 2; File.Exists(path); n++)
            path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + extension;
        return path;
    }
}
