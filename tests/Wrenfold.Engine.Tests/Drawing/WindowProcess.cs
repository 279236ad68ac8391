using System.Diagnostics;
using System.Reflection;
using System.Text;
using Wrenfold.Engine.Raylib;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>
/// Runs a window test's body in a process of its own (this test assembly started again on
/// <see cref="ChildMain"/>), as a game opens its one window in its own process. A native crash in the window
/// or graphics library then fails that one test with the child's output instead of taking the test host down;
/// a display that cannot be had skips it with the reason.
/// </summary>
internal static class WindowProcess
{
    private const string Flag = "--window-test";
    private const int Skipped = 3;
    private const string SkipMark = "window test skipped: ";

    // Far beyond a window test's few seconds, even on a loaded machine: only a hung child reaches it.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Runs the static method <paramref name="body"/> in a child process with <paramref name="environment"/>
    /// changed (a null value removes the variable), and rethrows its failure or skip here.
    /// </summary>
    public static void Run(Action body, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var method = body.Method;
        if (body.Target is not null || !method.IsStatic)
            throw new ArgumentException("A window test's body runs in another process: pass a static method.", nameof(body));
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { typeof(WindowProcess).Assembly.Location, Flag, method.DeclaringType!.FullName!, method.Name })
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) => Collect(output, e.Data);
        child.ErrorDataReceived += (_, e) => Collect(output, e.Data);
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(Patience))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            Assert.Fail($"The window test {method.Name} did not end within {Patience.TotalMinutes} minutes. Its output:\n{Text(output)}");
        }
        child.WaitForExit(); // the output is complete once this returns
        var text = Text(output);
        switch (child.ExitCode)
        {
            case 0:
                return;
            case Skipped:
                throw new SkipException(text.Split('\n').Last(l => l.StartsWith(SkipMark, StringComparison.Ordinal))[SkipMark.Length..]);
            case > 128:
                Assert.Fail($"The window test's process crashed (signal {child.ExitCode - 128}). Its output:\n{text}");
                break;
            default:
                Assert.Fail($"The window test failed in its process (exit code {child.ExitCode}):\n{text}");
                break;
        }
    }

    /// <summary>
    /// The child's side, called from the test assembly's entry point: runs the named method and reports through
    /// the exit code. Returns null when <paramref name="args"/> do not ask for a window test.
    /// </summary>
    public static int? ChildMain(string[] args)
    {
        if (args is not [Flag, var typeName, var methodName])
            return null;
        var method = typeof(WindowProcess).Assembly.GetType(typeName, throwOnError: true)!
            .GetMethod(methodName, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, [])!;
        try
        {
            method.Invoke(null, null);
            return 0;
        }
        catch (TargetInvocationException invocation) when (invocation.InnerException is { } failure)
        {
            switch (failure)
            {
                case SkipException skip:
                    Console.WriteLine(SkipMark + skip.Message);
                    return Skipped;
                case DisplayUnavailableException unavailable:
                    Console.WriteLine(SkipMark + unavailable.Message);
                    return Skipped;
                default:
                    Console.WriteLine(failure);
                    return 1;
            }
        }
    }

    private static void Collect(StringBuilder output, string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.AppendLine(line);
    }

    private static string Text(StringBuilder output)
    {
        lock (output)
            return output.ToString();
    }
}
