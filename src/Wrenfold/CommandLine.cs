using System.Globalization;

namespace Wrenfold.App;

/// <summary>The options the program itself reads, and the help text listing every option.</summary>
internal sealed record CommandLine
{
    public const string SinglePlayerScene = "Wrenfold_Prototype";
    public const string CoopScene = "Wrenfold_CoopPrototype";

    /// <summary>Seconds between two frame-time lines in the log, when asked for.</summary>
    public const int FrameLogSeconds = 10;

    private static readonly (string Option, string? Value, string Meaning)[] Options =
    [
        ("--help, -h", null, "Show this help and exit."),
        ("-wrenfold-headless", null, "Run without a window (probes, machines without a display)."),
        ("-wrenfold-scene", "NAME", $"Start on this scene (default {SinglePlayerScene}; {CoopScene} with a co-op option)."),
        ("-wrenfold-screenshot", "PATH", "Save a PNG screenshot to PATH, then quit with exit code 0."),
        ("-wrenfold-screenshot-after", "SECONDS", "When to take that screenshot (default 1)."),
        ("-wrenfold-touch-preview", null, "Show the touch controls on a desktop."),
        ("-wrenfold-frame-log", null, $"Log the frame rate and frame times every {FrameLogSeconds} s (F3 shows them on screen)."),
        ("", null, ""),
        ("Co-op", null, ""),
        ("-wrenfold-coop-server", null, "Start a dedicated server (no window); selects the co-op scene."),
        ("-wrenfold-coop-client", null, "Start a client; selects the co-op scene."),
        ("-wrenfold-server-address", "ADDRESS", "Server address for the client (default 127.0.0.1)."),
        ("-wrenfold-port", "PORT", "Game port, 1 to 65535 (default 7777)."),
        ("-wrenfold-session-key", "KEY", "Session key offered by the client."),
        ("-wrenfold-listen-address", "ADDRESS", "Address the server listens on (default WRENFOLD_BIND_ADDRESS, else 127.0.0.1)."),
        ("-wrenfold-tls", null, "Client: use TLS even towards a loopback server."),
        ("-wrenfold-server-name", "NAME", "Client: name expected in the server's TLS certificate."),
        ("-wrenfold-ca-file", "PATH", "Client: certificate authority file to trust."),
        ("-wrenfold-profile-token", "TOKEN", "Client: profile token to send instead of the local token file."),
        ("-wrenfold-server-save", "PATH", "Server save file."),
        ("", null, ""),
        ("Probe", null, ""),
        ("-wrenfold-probe-role", "ROLE", "Client probe role: owner, or any other value for the guest."),
        ("-wrenfold-report", "PATH", "Write the probe report here; turns the probe on."),
        ("-wrenfold-probe-resume", null, "Client: run the resume script."),
        ("-wrenfold-expect-rejected", null, "Client: pass when the join is refused for its session key."),
        ("-wrenfold-crash-after-place", null, "Server: stop the process right after the first placed piece."),
    ];

    public bool Help { get; private init; }

    public bool Headless { get; private init; }

    public string Scene { get; private init; } = SinglePlayerScene;

    public string? ScreenshotPath { get; private init; }

    public float ScreenshotAfterSeconds { get; private init; } = 1f;

    public bool FrameLog { get; private init; }

    /// <summary>Reads the program's own options; the co-op scene reads its own. Throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        bool Has(string option) => args.Contains(option, StringComparer.Ordinal);
        string? Value(string option)
        {
            var index = args.ToList().IndexOf(option);
            if (index < 0)
                return null;
            if (index + 1 >= args.Count || args[index + 1].StartsWith("-wrenfold-", StringComparison.Ordinal))
                throw new ArgumentException($"{option} needs a value.");
            return args[index + 1];
        }

        var coop = Has("-wrenfold-coop-server") || Has("-wrenfold-coop-client");
        var screenshot = Value("-wrenfold-screenshot");
        var after = 1f;
        if (Value("-wrenfold-screenshot-after") is { } text
            && (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out after) || !(after >= 0)
                || float.IsInfinity(after)))
            throw new ArgumentException($"-wrenfold-screenshot-after needs a number of seconds, not '{text}'.");
        // The dedicated server never opens a window.
        var headless = Has("-wrenfold-headless") || Has("-wrenfold-coop-server");
        if (screenshot is not null && headless)
            throw new ArgumentException("-wrenfold-screenshot needs a window; it cannot be combined with -wrenfold-headless or a dedicated server.");
        return new CommandLine
        {
            Help = Has("--help") || Has("-h") || Has("-help"),
            Headless = headless,
            Scene = Value("-wrenfold-scene") ?? (coop ? CoopScene : SinglePlayerScene),
            ScreenshotPath = screenshot,
            ScreenshotAfterSeconds = after,
            FrameLog = Has("-wrenfold-frame-log"),
        };
    }

    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Wrenfold — a small settlement game.",
            "",
            "Usage: Wrenfold [options]",
            "",
        };
        foreach (var (option, value, meaning) in Options)
        {
            if (option.Length == 0)
                lines.Add("");
            else if (meaning.Length == 0)
                lines.Add(option + ":");
            else
                lines.Add($"  {(value is null ? option : $"{option} {value}"),-40} {meaning}");
        }
        lines.Add("");
        lines.Add("Environment: WRENFOLD_BIND_ADDRESS, WRENFOLD_TLS_CERT_FILE, WRENFOLD_TLS_KEY_FILE, WRENFOLD_SESSION_KEY;");
        lines.Add("XDG_DATA_HOME places the data directory (saves, log, screenshots). F12 saves a screenshot there; F3 shows the frame rate.");
        lines.Add("Exit codes: 0 success, 1 failure, 2 bad command line or stopped session.");
        return string.Join(Environment.NewLine, lines);
    }
}
