using System.Diagnostics;
using System.Text;

namespace Wrenfold.Session.Tests;

/// <summary>
/// The built program as a separate process with its own data directory, its standard streams collected,
/// and every wait bounded. Disposing kills it if it still runs.
/// </summary>
internal sealed class ProgramProcess : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public ProgramProcess(string dataDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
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
        foreach (var name in new[] { "WRENFOLD_BIND_ADDRESS", "WRENFOLD_TLS_CERT_FILE", "WRENFOLD_TLS_KEY_FILE", "WRENFOLD_SESSION_KEY" })
            start.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Collect(e.Data);
        _process.ErrorDataReceived += (_, e) => Collect(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything the process wrote to its standard output and error so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; fails with the output when it never comes or the process ends.</summary>
    public void WaitFor(string text)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (clock.Elapsed > Patience || _process.HasExited)
                Assert.Fail($"The program never wrote \"{text}\". Its output:\n{Output}");
            Thread.Sleep(10);
        }
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
            Assert.Fail($"The program did not end. Its output:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits for the end and checks its exit code, failing with the output so a failure says why.</summary>
    public void AssertExitCode(int expected)
    {
        var code = WaitForExit();
        Assert.True(code == expected, $"Exit code {code} instead of {expected}. Its output:\n{Output}");
    }

    /// <summary>Asks the program to stop in order, as Ctrl+C or a service manager would.</summary>
    public void Terminate() => Process.Start("kill", ["-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();

    /// <summary>Kills the program at once, with no chance to save or shut down (kill -9).</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            Kill();
        _process.Dispose();
    }

    private void Collect(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }
}
