using System.Diagnostics;

namespace Wrenfold.Game.Tests.Multiplayer;

/// <summary>The store's second process (the CoopStoreChild helper built beside the tests), with its standard streams redirected.</summary>
internal sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;

    /// <param name="runtimeLocking">False switches off the runtime's own advisory locking of shared files in the child.</param>
    public ChildProcess(string mode, string path, bool runtimeLocking = true)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wrenfold.CoopStoreChild.dll"));
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(path);
        if (!runtimeLocking)
        {
            start.Environment["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        }

        _process = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
    }

    /// <summary>Waits for the child's next line of output.</summary>
    public void Expect(string line)
    {
        var read = _process.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(Patience), "The child process said nothing.");
        if (line != read.Result)
        {
            Kill();
            Assert.Fail($"Expected \"{line}\" from the child, got \"{read.Result}\": {_process.StandardError.ReadToEnd()}");
        }
    }

    /// <summary>Lets a holding child release its lease and end.</summary>
    public void Release() => _process.StandardInput.Close();

    public int Exit()
    {
        Assert.True(_process.WaitForExit(Patience), "The child process did not end.");
        return _process.ExitCode;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }
}
