using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;

namespace Wrenfold.Settings;

/// <summary>
/// The player's settings for the whole run, kept in <c>settings.json</c> in the settings directory: read once,
/// checked (clamped, defaulted, unknown keys kept), written atomically on every change. Command-line overrides
/// win for this run and stay out of the file until the player changes that setting. One per runtime, reached
/// with <see cref="Of"/>; readers take <see cref="Current"/> and watch <see cref="Version"/> or <see cref="Changed"/>.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    /// <summary>A settings file larger than this is not a settings file.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Log? _log;
    // The file as read, with the keys this version does not know, so that writing keeps them.
    private JsonObject _document;
    private readonly JsonObject _overrides;

    private SettingsStore(string path, JsonObject document, JsonObject overrides, Log? log)
    {
        Path = path;
        _document = document;
        _overrides = overrides;
        _log = log;
        if (document.TryGetPropertyValue(SettingsJson.VersionKey, out var version)
            && version?.GetValueKind() == JsonValueKind.Number
            && double.TryParse(version.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture, out var number)
            && number > SettingsJson.Version)
            log?.Info($"Settings: {path} was written by a newer version ({number}); the keys this version knows are read, the others kept.");
        Saved = Read(document, "settings file");
        Current = _overrides.Count == 0 ? Saved : Read(Merged(_document, _overrides), "command line");
    }

    /// <summary>The settings file's full path.</summary>
    public string Path { get; }

    /// <summary>The settings in effect: the file's, with this run's command-line options on top.</summary>
    public GameSettings Current { get; private set; }

    /// <summary>The settings as the file holds them.</summary>
    public GameSettings Saved { get; private set; }

    /// <summary>Goes up by one on every change of <see cref="Current"/>: a cheap per-frame check for readers.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// What the player should be told about the settings file (French), or null: a damaged file replaced by the
    /// defaults, a file that could not be read or written.
    /// </summary>
    public string? Notice { get; private set; }

    /// <summary>Raised after every change of <see cref="Current"/>, with the new settings.</summary>
    public event Action<GameSettings>? Changed;

    /// <summary>The runtime's settings, loaded from its settings directory on first use.</summary>
    public static SettingsStore Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() =>
        {
            JsonObject overrides;
            try
            {
                overrides = SettingsOverrides.Parse(runtime.Application.Arguments);
            }
            catch (ArgumentException error)
            {
                // The program refuses such a command line before it starts; a test host may still pass one.
                runtime.Log.Warning($"Settings: command line ignored: {error.Message}");
                overrides = [];
            }
            return Open(System.IO.Path.Combine(runtime.Application.ConfigPath, FileName), overrides, runtime.Log);
        });
    }

    /// <summary>Reads <paramref name="path"/> (a missing file gives the defaults, a damaged one is set aside).</summary>
    public static SettingsStore Open(string path, JsonObject? overrides = null, Log? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        overrides ??= [];
        if (!File.Exists(path))
            return new SettingsStore(path, [], overrides, log);
        string? notice = null;
        JsonObject? document = null;
        var damaged = false;
        try
        {
            if (DurableFile.TryReadText(path, MaxFileBytes, out var text))
                document = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true }) as JsonObject;
            damaged = document is null;
        }
        catch (JsonException)
        {
            damaged = true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Settings: cannot read {path}: {error.Message}; the defaults are used.");
            notice = "Réglages illisibles : valeurs par défaut utilisées pour cette partie.";
        }

        var store = new SettingsStore(path, document ?? [], overrides, log) { Notice = notice };
        if (damaged)
            store.SetAsideDamaged();
        return store;
    }

    /// <summary>
    /// Applies <paramref name="change"/> to the settings in effect and saves: what it changed goes to the file
    /// (and ends the command-line override of those settings), the rest of the file stays as it was.
    /// </summary>
    /// <returns>False when the file could not be written (the change still holds for this run; <see cref="Notice"/> says so).</returns>
    public bool Update(Func<GameSettings, GameSettings> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        var before = Current;
        var after = change(before);
        if (after == before)
            return true;
        var was = Leaves(SettingsJson.Write(before));
        var now = Leaves(SettingsJson.Write(after));
        // Keys that appear, change or disappear (a binding put back to its default) are the player's change.
        var changed = now.Keys.Union(was.Keys)
            .Where(key => !(was.TryGetValue(key, out var old) && now.TryGetValue(key, out var value) && old == value))
            .ToList();

        var document = (JsonObject)_document.DeepClone();
        var saved = Leaves(SettingsJson.Write(Saved));
        foreach (var key in changed)
        {
            if (now.TryGetValue(key, out var value))
                saved[key] = value;
            else
                saved.Remove(key);
            RemoveLeaf(_overrides, key);
        }
        Saved = Read(FromLeaves(saved), "change");
        SettingsJson.Apply(document, Saved);
        _document = document;
        Current = _overrides.Count == 0 ? Saved : Read(Merged(_document, _overrides), "command line");
        var written = Write();
        Version++;
        Changed?.Invoke(Current);
        return written;
    }

    /// <summary>Forgets <see cref="Notice"/> once the player has seen it.</summary>
    public void ClearNotice() => Notice = null;

    private void SetAsideDamaged()
    {
        var aside = Path + ".damaged";
        try
        {
            File.Move(Path, aside, overwrite: true);
            _log?.Warning($"Settings: {Path} is damaged; kept as {aside}, the defaults are used.");
            Notice = $"Réglages endommagés : valeurs par défaut rétablies (ancien fichier gardé sous {System.IO.Path.GetFileName(aside)}).";
            SettingsJson.Apply(_document, Saved);
            Write();
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left where it is: overwriting it would lose the only copy.
            _log?.Warning($"Settings: {Path} is damaged and cannot be set aside ({error.Message}); the defaults are used for this run.");
            Notice = "Réglages endommagés : valeurs par défaut utilisées pour cette partie.";
        }
    }

    private bool Write()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            DurableFile.Replace(Path, Encoding.UTF8.GetBytes(_document.ToJsonString(Indented) + "\n"));
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Settings: cannot write {Path}: {error.Message}");
            Notice = "Réglages non enregistrés : le fichier ne peut pas être écrit.";
            return false;
        }
    }

    private GameSettings Read(JsonObject document, string source)
    {
        var problems = new List<string>();
        var settings = SettingsJson.Read(document, problems);
        foreach (var problem in problems)
            _log?.Warning($"Settings ({source}): {problem}");
        return settings;
    }

    private static JsonObject Merged(JsonObject document, JsonObject patch)
    {
        var merged = (JsonObject)document.DeepClone();
        foreach (var (key, value) in Leaves(patch))
            SetLeaf(merged, key, JsonNode.Parse(value));
        return merged;
    }

    // Leaves by dotted path, each as its JSON text: easy to compare, and no node is shared between documents.
    private static Dictionary<string, string> Leaves(JsonObject document)
    {
        var leaves = new Dictionary<string, string>(StringComparer.Ordinal);
        Collect(document, "", leaves);
        return leaves;

        static void Collect(JsonObject node, string prefix, Dictionary<string, string> leaves)
        {
            foreach (var (key, value) in node)
            {
                if (value is JsonObject inner)
                    Collect(inner, prefix + key + "\u0001", leaves);
                else
                    leaves[prefix + key] = value?.ToJsonString() ?? "null";
            }
        }
    }

    private static JsonObject FromLeaves(Dictionary<string, string> leaves)
    {
        var document = new JsonObject();
        foreach (var (key, value) in leaves)
            SetLeaf(document, key, JsonNode.Parse(value));
        return document;
    }

    private static void SetLeaf(JsonObject document, string key, JsonNode? value)
    {
        var parts = key.Split('\u0001');
        var node = document;
        foreach (var part in parts[..^1])
        {
            if (node[part] is not JsonObject inner)
                node[part] = inner = new JsonObject();
            node = inner;
        }
        node[parts[^1]] = value;
    }

    private static void RemoveLeaf(JsonObject document, string key)
    {
        var parts = key.Split('\u0001');
        var node = document;
        foreach (var part in parts[..^1])
        {
            if (node[part] is not JsonObject inner)
                return;
            node = inner;
        }
        node.Remove(parts[^1]);
    }
}
