using Wrenfold.Core;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.World.Resources;

namespace Wrenfold.Gameplay.Resources;

/// <summary>
/// The single-player save driver: saves the settlement to one local file and loads it back, on the player's
/// save and load commands and on the interface's buttons, and says what happened in <see cref="Status"/>.
/// A save goes through a temporary file and an atomic replace that keeps the previous save as ".bak"; a load
/// reads the newest format present (older ones are upgraded), falls back to the backup when the file cannot
/// be read or proves invalid, and replaces the scene only once everything of it has been rebuilt aside.
/// </summary>
public sealed partial class SettlementPersistence : Component
{
    /// <summary>The status before any save or load.</summary>
    public const string InitialStatus = "F5 — Sauvegarder · F9 — Charger";

    /// <summary>The status after a save.</summary>
    public const string SavedStatus = "Sauvegarde locale enregistrée · F9 pour charger";

    /// <summary>The status after a load of the save itself.</summary>
    public const string RestoredStatus = "Sauvegarde restaurée · ressources et travaux conservés";

    /// <summary>The status after a load of the backup, the save being unreadable or invalid.</summary>
    public const string BackupRestoredStatus = "Copie de secours restaurée";

    /// <summary>What the status says before the message of an error.</summary>
    public const string ErrorPrefix = "Sauvegarde : ";

    /// <summary>The directory of the save files under the persistent data directory.</summary>
    public const string DirectoryName = "Wrenfold";

    /// <summary>The save of format version 3, the only one written.</summary>
    public const string FileName = "settlement-v3.json";

    /// <summary>A save of format version 2, read and upgraded, never written.</summary>
    public const string VersionTwoFileName = "settlement-v2.json";

    /// <summary>A save of format version 1, read and upgraded, never written.</summary>
    public const string LegacyFileName = "settlement-v1.json";

    /// <summary>The player's resource interaction: hands, position and towed cart.</summary>
    public PlayerResourceInteraction? player;

    /// <summary>The plot with its chest, catalog and pieces.</summary>
    public ConstructionPlotView? plot;

    /// <summary>The player's commands, whose save and load pulses this driver answers.</summary>
    public PlayerCommandSource? commands;

    /// <summary>The current cart; a load replaces it by the restored one.</summary>
    public CartView? cart;

    private string _status = InitialStatus;

    /// <summary>What the last save or load did, in French, for the heads-up display.</summary>
    public string Status => _status;

    /// <summary>The save file, the only one written.</summary>
    public string SavePath => Path.Combine(SaveDirectory, FileName);

    private string SaveDirectory => Path.Combine(Runtime.Application.PersistentDataPath, DirectoryName);

    private string VersionTwoSavePath => Path.Combine(SaveDirectory, VersionTwoFileName);

    private string LegacySavePath => Path.Combine(SaveDirectory, LegacyFileName);

    /// <summary>Sets the player, the plot and the cart; the commands are the player object's own.</summary>
    public void Configure(PlayerResourceInteraction actor, ConstructionPlotView site, CartView? cargoCart)
    {
        ArgumentNullException.ThrowIfNull(actor);
        ArgumentNullException.ThrowIfNull(site);
        player = actor;
        plot = site;
        cart = cargoCart;
        commands = actor.GetComponent<PlayerCommandSource>();
    }

    /// <summary>Captures the scene, validates it and writes it; nothing is written when any step fails.</summary>
    /// <exception cref="InvalidDataException">The save would exceed <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="IOException">The file system refused; the previous save and backup are as they were.</exception>
    public void Save()
    {
        var snapshot = Capture();
        Validate(snapshot);
        var bytes = Encode(snapshot);
        Directory.CreateDirectory(SaveDirectory);
        DurableFile.Replace(SavePath, bytes);
        Report(SavedStatus);
        GameEvents.Of(Scene!).Raise(new GameEvent(GameEventKind.GameSaved));
    }

    /// <summary>Reads the newest save present (its backup when it cannot be read or is invalid) and applies it.</summary>
    /// <exception cref="InvalidDataException">The file is too large, damaged, or cannot be restored here.</exception>
    /// <exception cref="IOException">No save could be read.</exception>
    /// <exception cref="ArgumentException">The save fails validation and has no backup.</exception>
    public void Load()
    {
        var path = ChooseFile();
        SettlementSnapshot snapshot;
        string text;
        try
        {
            snapshot = Read(path);
            text = RestoredStatus;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Unreadable or invalid content falls back to the backup; damage the digest proves does not.
            if (!File.Exists(path + ".bak"))
                throw;
            snapshot = Read(path + ".bak");
            text = BackupRestoredStatus;
        }

        Apply(snapshot);
        Report(text);
    }

    protected override void Update()
    {
        if (commands is null)
            return;
        try
        {
            if (commands.SavePressed)
                Save();
            else if (commands.LoadPressed)
                Load();
        }
        catch (Exception error)
        {
            // Whatever a damaged file or a full disk throws, the game goes on and says why.
            _status = ErrorPrefix + error.Message;
            Log.Warning(_status + "\n" + error, this);
        }
    }

    // The highest format version present, by its file or its backup; the current file when none is.
    private string ChooseFile()
    {
        foreach (var path in (ReadOnlySpan<string>)[SavePath, VersionTwoSavePath, LegacySavePath])
            if (File.Exists(path) || File.Exists(path + ".bak"))
                return path;
        return SavePath;
    }

    private void Report(string text)
    {
        if (string.Equals(text, _status, StringComparison.Ordinal))
            return;
        _status = text;
        Log.Info(text, this);
    }
}
