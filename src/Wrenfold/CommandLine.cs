/*
 * Turns the argument list into a record that start-up reads, or throws before anything has been
 * started. One table, Options, drives both halves: Parse looks arguments up in it and HelpText
 * prints it. Parse first sorts the arguments into flags and values, then checks each given option
 * against the mode and scene, then checks single values, and only then builds the record. Refusals
 * are ArgumentExceptions; a bad port throws the derived SessionUnavailableException, which a
 * caller has to catch first to treat differently.
 */
using System.Globalization;
using Wrenfold.Multiplayer;
using Wrenfold.Settings;

namespace Wrenfold.App;

/// <summary>
/// The program's command line: every option it knows, checked before anything starts, so that a typo
/// or an option that would do nothing is refused instead of silently ignored.
/// </summary>
internal sealed record CommandLine
{
    public const string SinglePlayerScene = "Wrenfold_Prototype";
    public const string CoopScene = CoopPrototype.SceneName;

    /// <summary>What a server or client started with a port outside 1–65535 says before it stops.</summary>
    public const string InvalidPort = "Session indisponible : port invalide (1–65535)";

    /// <summary>Seconds between two frame-time lines in the log, when asked for.</summary>
    public const int FrameLogSeconds = 10;

    // The co-op scene reads the same options: one spelling for both.
    private const string ServerFlag = CoopPrototype.ServerOption;
    private const string ClientFlag = CoopPrototype.ClientOption;

    /// <summary>Who an option is for; co-op options without a co-op mode need the co-op scene (its buttons start sessions).</summary>
    private enum Use
    {
        /// <summary>
        /// Accepted in every mode: none of the checks in Parse refuses it.
        /// </summary>
        General,
        /// <summary>
        /// Needs the server flag, the client flag or the co-op scene. The two flags are themselves
        /// in this group and satisfy the rule by being present.
        /// </summary>
        Coop,
        /// <summary>
        /// Refused next to the client flag, but allowed with neither flag when the scene is the
        /// co-op one, since that scene can host.
        /// </summary>
        Server,
        Client,
    }

    /// <summary>
    /// A null Value marks a flag; any other text is the placeholder shown in the help and makes
    /// Parse consume the next argument. Rows of the same Use must stay together, General first,
    /// because HelpText starts a section whenever Use changes and General has no heading of its
    /// own. A row only makes an option known and listed: its effect needs code that reads it. The
    /// settings' options are spliced in as General, so they pass the lookup here and have their
    /// values checked by SettingsOverrides.Parse.
    /// </summary>
    private static readonly (string Option, string? Value, Use Use, string Meaning)[] Options =
    [
        ("--help", null, Use.General, "Show this help and exit (also -h)."),
        ("-wrenfold-headless", null, Use.General, "Run without a window (probes, machines without a display)."),
        ("-wrenfold-scene", "NAME", Use.General, $"Start on this scene (default {SinglePlayerScene}; {CoopScene} with a co-op option)."),
        ("-wrenfold-screenshot", "PATH", Use.General, "Save a PNG screenshot to PATH, then quit with exit code 0."),
        ("-wrenfold-screenshot-after", "SECONDS", Use.General, "When to take that screenshot (default 1)."),
        (Gameplay.Resources.SettlementPersistence.NewGameOption, null, Use.General, "Start the village fresh instead of resuming the newest save; no save is touched."),
        ("-wrenfold-touch-preview", null, Use.General, "Show the touch controls on a desktop; the mouse acts as one finger."),
        ("-wrenfold-mute", null, Use.General, "Start with the sound muted (the options' volumes stay as they are)."),
        .. SettingsOverrides.Options.Select(o => (o.Option, o.Value, Use.General, o.Meaning)),
        ("-wrenfold-frame-log", null, Use.General, $"Log the frame rate and frame times every {FrameLogSeconds} s (F3 shows them on screen)."),
        (ServerFlag, null, Use.Coop, "Start a dedicated server (no window); selects the co-op scene."),
        (ClientFlag, null, Use.Coop, "Start a client; selects the co-op scene."),
        ("-wrenfold-port", "PORT", Use.Coop, "Game port, 1 to 65535 (default 7777); with TLS also the TCP port of the key exchange."),
        ("-wrenfold-report", "PATH", Use.Coop, "Probe mode: play the probe script, write the JSON report here and exit 0 (passed), 1 (failed) or 2 (no session); the server logs every command."),
        ("-wrenfold-listen-address", "ADDRESS", Use.Server, "Address the server listens on (default WRENFOLD_BIND_ADDRESS, else 127.0.0.1)."),
        ("-wrenfold-server-save", "PATH", Use.Server, "Server save file (default DATA/Wrenfold/CoopServer/workshop-v1.json)."),
        ("-wrenfold-crash-after-place", null, Use.Server, "Server: kill the process right after the first placed piece is saved (crash tests)."),
        ("-wrenfold-server-address", "ADDRESS", Use.Client, "Server address for the client (default 127.0.0.1)."),
        ("-wrenfold-session-key", "KEY", Use.Client, "Session key offered by the client (WRENFOLD_SESSION_KEY keeps it out of the process list)."),
        ("-wrenfold-tls", null, Use.Client, "Client: use TLS even towards a loopback server."),
        ("-wrenfold-server-name", "NAME", Use.Client, "Client: name expected in the server's TLS certificate (default the server address)."),
        ("-wrenfold-ca-file", "PATH", Use.Client, "Client: the only certificate authority to trust (PEM)."),
        ("-wrenfold-profile-token", "TOKEN", Use.Client, "Client: profile token (32 hex digits) instead of the local token file."),
        ("-wrenfold-probe-role", "ROLE", Use.Client, "Probe client: \"owner\" plays the owner's script (profile slot 1), anything else the guest's (slot 2)."),
        ("-wrenfold-probe-resume", null, Use.Client, "Probe client: after a server restart, check that roles and stored receipts survived."),
        ("-wrenfold-expect-rejected", null, Use.Client, "Probe client: pass (exit 0) when the join is refused for its session key."),
    ];


    /// <summary>
    /// Set only once the whole line has passed its checks: --help next to an unknown option is
    /// still refused.
    /// </summary>
    public bool Help { get; private init; }

    /// <summary>
    /// True for the headless flag and for a dedicated server; a client opens a window unless the
    /// flag is given.
    /// </summary>
    public bool Headless { get; private init; }

    /// <summary>Dedicated server, client, or neither.</summary>
    public string Mode { get; private init; } = "window";

    /// <summary>
    /// Not compared with the registered scenes here, since none are registered yet; the caller does
    /// that after parsing.
    /// </summary>
    public string Scene { get; private init; } = SinglePlayerScene;

    /// <summary>
    /// Null when no screenshot was asked for. When set, Headless is false, because Parse refuses
    /// the pair.
    /// </summary>
    public string? ScreenshotPath { get; private init; }

    /// <summary>
    /// Finite and not negative.
    /// </summary>
    public float ScreenshotAfterSeconds { get; private init; } = 1f;

    public bool FrameLog { get; private init; }

    public bool Mute { get; private init; }

    /// <summary>Reads and checks the whole command line. Throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // Options that take an argument go to values and the others to flags, so an option is
        // present when either holds it.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Both short spellings are rewritten before the lookup, so the rest of the code tests
            // for --help alone.
            if (arg is "-h" or "-help")
                arg = "--help";
            // The match is exact and case-sensitive. Searching for the index lets -1 mean unknown,
            // where a search for the row itself would give an all-default tuple.
            var index = Array.FindIndex(Options, o => o.Option == arg);
            if (index < 0)
                throw new ArgumentException(arg.StartsWith('-') ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.");
            if (Options[index].Value is null)
            {
                flags.Add(arg);
                continue;
            }
            // A known kind of option in the value's place means the value was forgotten:
            // "-wrenfold-port -wrenfold-tls" is refused instead of taking "-wrenfold-tls" as the
            // port. Other text with a leading dash passes, so "-5" for a number reaches that
            // option's own check.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("-wrenfold-", StringComparison.Ordinal) || args[i + 1] == "--help")
                throw new ArgumentException($"{arg} needs a value ({Options[index].Value}).");
            // The first occurrence counts, as the co-op scene reads it.
            values.TryAdd(arg, args[++i]);
        }

        // Both are read after the loop, so the order of options on the command line does not
        // matter to the checks below.
        var server = flags.Contains(ServerFlag);
        var client = flags.Contains(ClientFlag);
        if (server && client)
            throw new ArgumentException($"Choose {ServerFlag} or {ClientFlag}, not both.");
        // A scene named by the user wins over the mode's default. It must be settled before the
        // loop below, which accepts co-op options without a flag when this is the co-op scene.
        var scene = values.GetValueOrDefault("-wrenfold-scene") ?? (server || client ? CoopScene : SinglePlayerScene);
        // Walks the table and not the arguments, so with several misplaced options the one
        // reported is the first in table order.
        foreach (var (option, _, use, _) in Options)
        {
            if (!flags.Contains(option) && !values.ContainsKey(option))
                continue;
            if (use == Use.Server && client)
                throw new ArgumentException($"{option} is for a server; a client does not use it.");
            if (use == Use.Client && server)
                throw new ArgumentException($"{option} is for a client; a dedicated server does not use it.");
            // With neither flag, "-wrenfold-port 7778" alone is refused because the scene is the
            // single-player one; adding -wrenfold-scene with the co-op scene makes it valid.
            if (use != Use.General && !server && !client && scene != CoopScene)
                throw new ArgumentException($"{option} needs {ServerFlag}, {ClientFlag} or -wrenfold-scene {CoopScene}.");
        }

        // Checked here so a bad value stops the program before any window opens.
        SettingsOverrides.Parse(args);
        // A bad port stops the start before any window or session, in the words the co-op panel would use.
        if (values.GetValueOrDefault("-wrenfold-port") is { } port
            && (!ushort.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number == 0))
            throw new SessionUnavailableException(InvalidPort, values.GetValueOrDefault("-wrenfold-report"), values.GetValueOrDefault("-wrenfold-probe-role"));

        var screenshot = values.GetValueOrDefault("-wrenfold-screenshot");
        // Stays 1 when the option is absent, because the condition below then stops before
        // TryParse can write to it.
        var after = 1f;
        // Written as !(after >= 0) so that NaN, which fails every comparison, is refused together
        // with negative numbers. Infinity passes that test and needs its own. The invariant
        // culture reads "1.5" the same under any locale.
        if (values.GetValueOrDefault("-wrenfold-screenshot-after") is { } text
            && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out after) || !(after >= 0)
                || float.IsInfinity(after)))
            throw new ArgumentException($"-wrenfold-screenshot-after needs a number of seconds, not '{text}'.");
        // The dedicated server never opens a window.
        var headless = flags.Contains("-wrenfold-headless") || server;
        // Must follow the line that folds the server into headless, so that one test covers both
        // refusals.
        if (screenshot is not null && headless)
            throw new ArgumentException("-wrenfold-screenshot needs a window; it cannot be combined with -wrenfold-headless or a dedicated server.");
        // Mode names the role before the display: a client run with the headless flag is still
        // "client", and "headless" appears only without a co-op flag.
        return new CommandLine
        {
            Help = flags.Contains("--help"),
            Headless = headless,
            Mode = server ? "dedicated server" : client ? "client" : headless ? "headless" : "window",
            Scene = scene,
            ScreenshotPath = screenshot,
            ScreenshotAfterSeconds = after,
            FrameLog = flags.Contains("-wrenfold-frame-log"),
            Mute = flags.Contains("-wrenfold-mute"),
        };
    }

    /// <summary>
    /// Builds the text from the same table Parse uses, so a new row shows up here by itself. The
    /// environment and exit code lines at the end are plain text and have to be kept in step by
    /// hand.
    /// </summary>
    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Wrenfold — a small settlement game.",
            "",
            "Usage: Wrenfold [options]",
            "",
        };
        // Null differs from every Use, so the first row counts as a new section; being General, it
        // prints no heading.
        Use? section = null;
        foreach (var (option, value, use, meaning) in Options)
        {
            // The last arm takes Client and would also take any member added to Use later, so a
            // new group needs its own arm.
            var heading = use switch
            {
                Use.General => null,
                Use.Coop => "Co-op (a server or a client, or the co-op scene's buttons):",
                Use.Server => "Co-op server (dedicated, or hosting from the co-op scene):",
                _ => "Co-op client:",
            };
            if (use != section && heading is not null)
                lines.AddRange(["", heading]);
            section = use;
            // Pads the option and its placeholder to 40 columns. Longer text is not cut; it only
            // pushes its meaning to the right.
            lines.Add($"  {(value is null ? option : $"{option} {value}"),-40} {meaning}");
        }
        lines.Add("");
        lines.Add("Environment: WRENFOLD_BIND_ADDRESS (server listen address), WRENFOLD_TLS_CERT_FILE and");
        lines.Add("WRENFOLD_TLS_KEY_FILE (server TLS, PEM), WRENFOLD_SESSION_KEY (server: required key; client: offered key).");
        lines.Add("A server listening beyond this machine needs a session key of 16 characters or more and both TLS files.");
        lines.Add("XDG_DATA_HOME places the data directory (saves, profiles, log, screenshots). F12 saves a screenshot there; F3 shows the frame rate.");
        lines.Add($"XDG_CONFIG_HOME places the settings ({SettingsStore.FileName} in wrenfold, default ~/.config/wrenfold).");
        lines.Add("Exit codes: 0 success, 1 failure, 2 bad command line, a session that cannot start or a stopped server.");
        return string.Join(Environment.NewLine, lines);
    }
}
