using Wrenfold.Core;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;
using Wrenfold.Simulation;
using Wrenfold.UI;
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

    /// <summary>Starts the single-player scene fresh, leaving every save as it is.</summary>
    public const string NewGameOption = "-wrenfold-new-game";

    /// <summary>Shown while another game holds the save directory's lease; this one then never writes.</summary>
    public const string ReadOnlyBanner = "Une autre fenêtre de Wrenfold utilise ces sauvegardes : sauvegarde désactivée";

    /// <summary>The toast of a save the player asked for, before its time.</summary>
    public const string SavedToast = "Partie sauvegardée · ";

    /// <summary>The toast of an autosave, before its time.</summary>
    public const string AutosavedToast = "Sauvegarde automatique · ";

    /// <summary>The toast of a start or load that resumed a save, before "de 18:42".</summary>
    public const string ResumedToast = "Partie reprise · sauvegarde ";

    /// <summary>The toast of a new game.</summary>
    public const string NewGameToast = "Nouvelle partie · l’ancienne reste parmi les sauvegardes";

    /// <summary>The restore entry's text, before "de 18:42".</summary>
    public const string RestoreText = "Restaurer la sauvegarde ";

    /// <summary>The player's resource interaction: hands, position and towed cart.</summary>
    public PlayerResourceInteraction? player;

    /// <summary>The plot with its chest, catalog and pieces.</summary>
    public ConstructionPlotView? plot;

    /// <summary>The player's commands, whose save and load pulses this driver answers.</summary>
    public PlayerCommandSource? commands;

    /// <summary>The current cart; a load replaces it by the restored one.</summary>
    public CartView? cart;

    private string _status = InitialStatus;
    private SettlementSaveWriter? _writer;
    private SettlementLease? _lease;
    private readonly AutosaveClock _autosave = new();
    private bool _autosaveFailing;
    private bool _launched;

    /// <summary>What the last save or load did, in French, for the heads-up display.</summary>
    public string Status => _status;

    /// <summary>The save file, the only one written.</summary>
    public string SavePath => Path.Combine(SaveDirectory, FileName);

    /// <summary>Raised on the main thread with the player's text when a save the player asked for failed, after the status says so.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>True when another game holds the save directory: loads work, saves are refused.</summary>
    public bool IsReadOnly => Lease().IsReadOnly;

    /// <summary>The newest good backup, offered when the save was refused; null when there is nothing to offer.</summary>
    public SaveGeneration? RestoreOffer { get; private set; }

    /// <summary>The restore entry's text, "Restaurer la sauvegarde de 18:42", or null without an offer.</summary>
    public string? RestoreOfferText => RestoreOffer is { } offer ? RestoreText + SaveTime.Of(offer.SavedAtUtc, DateTime.UtcNow) : null;

    /// <summary>Where older saves are kept, beside the save.</summary>
    public string BackupFolder => Writer().Files.BackupFolder;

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

    /// <summary>Captures the scene, validates it and writes it now; nothing is written when any step fails.</summary>
    /// <exception cref="InvalidDataException">The save would exceed <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="IOException">The file system refused; the previous save and backup are as they were.</exception>
    /// <exception cref="InvalidOperationException">Another game holds the saves (<see cref="ReadOnlyBanner"/>).</exception>
    public void Save()
    {
        ThrowIfReadOnly();
        var request = CaptureRequest(automatic: false);
        Writer().WriteNow(request);
        Saved(request);
    }

    /// <summary>
    /// Captures the scene now and writes it off the main thread; the status and a toast say how it ended. A
    /// request made while a save is being written coalesces into one more write.
    /// </summary>
    /// <exception cref="InvalidOperationException">The scene cannot be captured, or another game holds the saves.</exception>
    public void RequestSave()
    {
        ThrowIfReadOnly();
        Writer().Request(CaptureRequest(automatic: false));
    }

    /// <summary>Reads the newest save present (its backup when it cannot be read or is invalid) and applies it.</summary>
    /// <exception cref="InvalidDataException">The file is too large, damaged, or cannot be restored here.</exception>
    /// <exception cref="IOException">No save could be read.</exception>
    /// <exception cref="ArgumentException">The save fails validation and has no backup.</exception>
    public void Load()
    {
        try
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
                path += ".bak";
                snapshot = Read(path);
                text = BackupRestoredStatus;
            }

            Apply(snapshot);
            Loaded(path);
            Report(text);
        }
        catch
        {
            OfferRestore();
            throw;
        }
    }

    /// <summary>Loads the offered backup (<see cref="RestoreOffer"/>), checked again first.</summary>
    /// <exception cref="InvalidOperationException">Nothing is offered.</exception>
    /// <exception cref="InvalidDataException">The backup cannot be read or restored; the scene stays as it was.</exception>
    public void RestoreBackup()
    {
        var offer = RestoreOffer ?? throw new InvalidOperationException("No backup is offered.");
        try
        {
            Apply(Read(offer.Path));
        }
        catch
        {
            OfferRestore();
            throw;
        }

        Loaded(offer.Path);
        Report(BackupRestoredStatus);
    }

    /// <summary>
    /// Keeps the current game among the saves (saving it when it changed), then reloads the scene on the first
    /// village and saves that at once, so the old game becomes the backup.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another game holds the saves.</exception>
    /// <exception cref="IOException">The current game could not be saved; nothing was changed.</exception>
    public void StartNewGame()
    {
        ThrowIfReadOnly();
        Writer().WriteNow(CaptureRequest(automatic: true));
        Launch().StartFresh(save: true);
        Runtime.Scenes.LoadAtEndOfFrame(Scene!.Name);
    }

    protected override void Update()
    {
        if (!_launched && player != null && plot != null && cart != null)
        {
            _launched = true;
            try
            {
                Launched();
            }
            catch (Exception error)
            {
                // A scene that cannot be captured or loaded still plays; the status and the log say why.
                ReportError(error);
            }
        }

        if (commands is not null)
        {
            try
            {
                if (commands.SavePressed)
                    RequestSave();
                else if (commands.LoadPressed)
                    Load();
            }
            catch (Exception error)
            {
                // Whatever a damaged file or a full disk throws, the game goes on and says why.
                ReportError(error);
            }
        }

        // A save still being written is not queued behind: the next interval catches what changed meanwhile.
        if (_autosave.Tick(Time.DeltaTime) && !Writer().Busy)
            Autosave();
    }

    /// <summary>
    /// What the two-minute timer does: captures the scene now and, when it changed since it was last saved or
    /// loaded, writes it off the main thread. A failure says so once; nothing happens while another game holds the saves.
    /// </summary>
    public void Autosave()
    {
        if (IsReadOnly || player == null)
            return;
        try
        {
            Writer().Request(CaptureRequest(automatic: true));
        }
        catch (Exception error)
        {
            AutosaveFailed(error);
        }
    }

    protected override void Start() => Runtime.Scenes.Unloading += OnSceneUnloading;

    protected override void OnDestroy() => Runtime.Scenes.Unloading -= OnSceneUnloading;

    // Quitting by the menu, the window or a signal, and leaving for another scene (the co-op workshop), keep the village.
    protected override void OnApplicationQuit() => SaveBeforeLeaving();

    private void OnSceneUnloading(Scene leaving)
    {
        if (ReferenceEquals(leaving, Scene))
            SaveBeforeLeaving();
    }

    private void SaveBeforeLeaving()
    {
        if (!_launched || player == null || IsReadOnly)
            return;
        try
        {
            var request = CaptureRequest(automatic: true);
            if (Writer().WriteNow(request) == SaveOutcome.Written)
                Log.Info("Settlement saved before leaving.", this);
        }
        catch (Exception error)
        {
            ReportError(error);
        }
    }

    // On the scene's first frame: the lease, then the newest loadable save unless this start is a fresh one.
    private void Launched()
    {
        Resume();
        if (IsReadOnly)
        {
            _status = ReadOnlyBanner;
            Toasts.Of(Scene!).SetBanner(ReadOnlyBanner);
        }
    }

    private void Resume()
    {
        var writer = Writer();
        if (Launch().TakeFresh(out var saveFresh))
        {
            // The game this one replaces stays whole, however many saves the new one makes.
            writer.KeepPreviousGame();
            if (saveFresh && !IsReadOnly)
            {
                RequestSave();
                Toasts.Of(Scene!).Show(NewGameToast);
            }
            else
            {
                writer.Persisted(Encode(Capture()));
            }
            return;
        }

        if (!writer.Files.Any() && ChooseFile() == SavePath && !File.Exists(SavePath))
        {
            // Nothing saved yet: the first village, as written by nothing (quitting it untouched writes nothing).
            writer.Persisted(Encode(Capture()));
            return;
        }

        try
        {
            Load();
        }
        catch (Exception error)
        {
            ReportError(error);
            if (RestoreOffer is null)
                return;
            try
            {
                RestoreBackup();
            }
            catch (Exception backupError)
            {
                Log.Warning("The newest good backup could not be restored either.\n" + backupError, this);
            }
        }
    }

    // After a load of the file at path: what the file holds is what is saved, and the player sees when it was.
    private void Loaded(string path)
    {
        RestoreOffer = null;
        _autosave.Restart();
        Writer().Persisted(Encode(Capture()));
        if (Scene is { } scene)
            Toasts.Of(scene).Show(ResumedToast + SaveTime.Of(File.GetLastWriteTimeUtc(path), DateTime.UtcNow));
    }

    // The newest backup that passes every check, offered after the save was refused.
    private void OfferRestore()
    {
        RestoreOffer = null;
        foreach (var generation in Writer().Files.List())
        {
            if (string.Equals(generation.Path, SavePath, StringComparison.Ordinal))
                continue;
            try
            {
                Read(generation.Path);
                RestoreOffer = generation;
                return;
            }
            catch (Exception error)
            {
                Log.Info($"Backup {generation.Path} is not offered: {error.Message}", this);
            }
        }
    }

    private void OnWritten(SaveRequest request, SaveOutcome outcome, Exception? error)
    {
        if (error is not null)
        {
            if (request.Automatic)
            {
                AutosaveFailed(error);
            }
            else
            {
                ReportError(error);
                SaveFailed?.Invoke(SaveErrorText.For(error));
            }
            return;
        }

        if (outcome == SaveOutcome.Written)
            Saved(request);
    }

    private void Saved(SaveRequest request)
    {
        _autosave.Restart();
        _autosaveFailing = false;
        Report(SavedStatus);
        if (Scene is not { IsLoaded: true } scene)
            return;
        // The sound of saving answers the player; an autosave stays quiet.
        if (!request.Automatic)
            GameEvents.Of(scene).Raise(new GameEvent(GameEventKind.GameSaved));
        Toasts.Of(scene).Show((request.Automatic ? AutosavedToast : SavedToast) + SaveTime.Clock(DateTime.UtcNow),
                request.Automatic ? 3f : Toasts.DefaultSeconds);
    }

    // An autosave that fails says so once, then retries quietly until one succeeds.
    private void AutosaveFailed(Exception error)
    {
        _autosave.Retry();
        if (_autosaveFailing)
        {
            Log.Info("Autosave failed again: " + error.Message, this);
            return;
        }
        _autosaveFailing = true;
        ReportError(error);
    }

    private void ReportError(Exception error)
    {
        _status = ErrorPrefix + SaveErrorText.For(error);
        Log.Warning(_status + "\n" + error, this);
    }

    private void ThrowIfReadOnly()
    {
        if (IsReadOnly)
            throw new InvalidOperationException(ReadOnlyBanner);
    }

    private SettlementSaveWriter Writer()
    {
        if (_writer is null)
        {
            _writer = new SettlementSaveWriter(Runtime.Background, new SaveGenerations(SavePath));
            _writer.Completed += OnWritten;
        }
        return _writer;
    }

    // The lock file sits in the data directory itself, beside the log, so the save directory holds saves only.
    private SettlementLease Lease() =>
        _lease ??= Runtime.Services.GetOrAdd(() => SettlementLease.Take(Runtime.Application.PersistentDataPath, Runtime.Log));

    private SettlementLaunch Launch() =>
        Runtime.Services.GetOrAdd(() => new SettlementLaunch(Runtime.Application.HasArgument(NewGameOption)));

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
