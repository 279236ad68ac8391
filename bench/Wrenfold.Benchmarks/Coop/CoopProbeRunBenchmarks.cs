/*
 * Times a complete co-op session of three separate processes, started in order by watching what
 * the server prints. Launch starts a program and collects its output in a StringBuilder, which
 * WaitFor polls for a given text; both lock that builder, as the output arrives on other threads.
 * FreshProbeRun chains them, checks the exit codes and clears up. The server process latency
 * benchmark uses Launch and WaitFor too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Wrenfold.Benchmarks.Networking;

namespace Wrenfold.Benchmarks.Coop;

/// <summary>
/// The whole fresh probe run as a harness starts it: the built program as a dedicated server, the owner
/// once the server listens, the guest once the owner is admitted, each in its own data directory, until
/// all three have exited 0. The script's own waits (1.5 s before the invitation, 2 s after completion)
/// are part of it; the target is 10 s.
/// </summary>
[Config(typeof(Config))]
public class CoopProbeRunBenchmarks
{
    /// <summary>
    /// Applies to each wait separately, not to the run as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Benchmark]
    public void FreshProbeRun()
    {
        var root = Directory.CreateTempSubdirectory("wrenfold-probe-bench-").FullName;
        var port = CoopServerBenchmarks.FreePort().ToString(CultureInfo.InvariantCulture);
        // Programs are listed as soon as they start, so the finally block can end them even if a
        // later step throws.
        var programs = new List<(Process Process, StringBuilder Output)>();
        try
        {
            (Process, StringBuilder) Start(string name, params string[] args)
            {
                var program = Launch(Path.Combine(root, name), ["-wrenfold-port", port, "-wrenfold-report", Path.Combine(root, name + ".json"), .. args]);
                programs.Add(program);
                return program;
            }
            var server = Start("server", "-wrenfold-coop-server");
            WaitFor(server.Item2, "Wrenfold coop listening");
            Start("owner", "-wrenfold-coop-client", "-wrenfold-headless", "-wrenfold-probe-role", "owner");
            // Holding the guest back until this text appears keeps the owner first to be admitted.
            WaitFor(server.Item2, " actor 1");
            Start("guest", "-wrenfold-coop-client", "-wrenfold-headless", "-wrenfold-probe-role", "guest");
            foreach (var (process, output) in programs)
            {
                // ExitCode can only be read once the process has ended, so the timeout is tested
                // first. A timeout and a non-zero code both report that program's output.
                if (!process.WaitForExit(Patience) || process.ExitCode != 0)
                    throw new InvalidOperationException($"A probe program failed:\n{output}");
            }
        }
        finally
        {
            // After a failure some programs may still be running, so they are killed before their
            // directories are deleted.
            foreach (var (process, _) in programs)
            {
                if (!process.HasExited)
                    process.Kill();
                process.Dispose();
            }
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the returned process and must dispose of it. The builder keeps growing while
    /// the program runs, so lock it when reading.
    /// </summary>
    internal static (Process, StringBuilder) Launch(string dataDirectory, string[] args)
    {
        // The dotnet command line sets this variable to its own host; without it, dotnet is looked
        // up on the path. Redirection and the environment changes below need UseShellExecute off.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wrenfold.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = dataDirectory;
        // Settings too stay out of the user's own folder.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDirectory, "config");
        var output = new StringBuilder();
        var process = new Process { StartInfo = start };
        // Both streams write to one builder from background threads, hence the lock. Reading both
        // also keeps the child from blocking on a full pipe.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, output);
    }

    /// <summary>
    /// Searches everything written so far, so text printed before the call is found as well.
    /// </summary>
    internal static void WaitFor(StringBuilder output, string text)
    {
        var deadline = Stopwatch.GetTimestamp() + (long)(Patience.TotalSeconds * Stopwatch.Frequency);
        while (true)
        {
            lock (output)
            {
                if (output.ToString().Contains(text, StringComparison.Ordinal))
                    return;
            }
            // Checked after the search, so the text is looked for at least once.
            if (Stopwatch.GetTimestamp() > deadline)
                throw new TimeoutException($"The server never wrote \"{text}\":\n{output}");
            Thread.Sleep(10);
        }
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new PercentileColumn(99));
            // One run per iteration: one warm-up and five measured, so six full sessions.
            AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithWarmupCount(1).WithIterationCount(5)
                .WithInvocationCount(1).WithUnrollFactor(1));
        }
    }
}
