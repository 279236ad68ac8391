/*
 * Checks the runtime's outer behaviour: the order of phases within a frame, changes to event
 * pollers, log files and their reuse, exit codes, and command-line arguments. Frame tests drive a
 * TestHost and have small probes write into a shared list, whose order is then compared. Log tests
 * create real EngineRuntime objects on a temporary directory and read the files after shutdown.
 */
using Wrenfold.Engine.Hosting;
using Wrenfold.Engine.Platform;
using Wrenfold.Engine.Scenes;

namespace Wrenfold.Engine.Tests.Hosting;

public sealed class RuntimeTests : IDisposable
{
    /// <summary>
    /// Unique to each test instance, so the counts and names of log files are not upset by other
    /// tests.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "wrenfold-runtime-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_directory))
            Directory.Delete(_directory, recursive: true);
    }

    [Fact]
    public void Events_are_polled_after_input_and_before_physics_steps()
    {
        var order = new List<string>();
        using var host = new TestHost();
        var scene = host.LoadEmpty();
        scene.CreateObject("o").AddComponent<PhaseProbe>(p => p.Order = order);
        host.Runtime.AddEventPoller(new Poller(order, host.Runtime));
        // The first frame's entries are cleared, so that only the frame under test is compared.
        host.Frame(0);
        order.Clear();

        // The frame is long enough for one physics step, and the expected list holds exactly one.
        host.Frame(0.02f);

        Assert.Equal(["poll:EventPolling", "step:PhysicsStep", "update:Update", "late:LateUpdate"], order);
    }

    [Fact]
    public void A_poller_that_adds_one_and_removes_itself_takes_effect_from_the_next_frame()
    {
        var order = new List<string>();
        using var host = new TestHost();
        host.LoadEmpty();
        var next = new Poller(order, host.Runtime);
        // In the first frame HandOver adds the next poller and removes itself, and the newcomer is
        // not polled yet. The second and third frames poll only the newcomer, giving three entries
        // in all.
        host.Runtime.AddEventPoller(new HandOver(order, host.Runtime, next));

        host.Frame(0);
        host.Frame(0);
        host.Frame(0);

        Assert.Equal(["hand over", "poll:EventPolling", "poll:EventPolling"], order);
    }

    [Fact]
    public void The_log_goes_to_a_file_in_the_data_directory_and_quit_keeps_the_first_exit_code()
    {
        var runtime = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false });
        runtime.Log.Warning("low on planks");
        runtime.Application.Quit(2);
        // Comes after Quit(2), so it must not turn the failure code into success. Both calls
        // precede Run, which still has to return the first code.
        runtime.Application.Quit(0);
        var host = new HeadlessHost(runtime);

        var exitCode = host.Run();

        Assert.Equal(2, exitCode);
        Assert.Equal(Path.Combine(_directory, "wrenfold.log"), runtime.LogFilePath);
        Assert.Contains("[warning] low on planks", File.ReadAllText(runtime.LogFilePath!));
    }

    [Fact]
    public void A_second_process_on_the_same_data_directory_logs_to_its_own_file()
    {
        using var first = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false });
        first.Log.Info("first");
        // Opened while the first runtime still holds its log, which stands in for a second process
        // within one test.
        using var second = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false });
        second.Log.Info("second");
        Assert.NotNull(second.LogFilePath);
        Assert.NotEqual(first.LogFilePath, second.LogFilePath);
        // Both runtimes are shut down before the files are read, so that the logs are complete.
        // The using declarations dispose them again at the end, so ending twice has to be
        // harmless.
        first.Shutdown();
        second.Shutdown();
        Assert.Contains("first", File.ReadAllText(first.LogFilePath!));
        Assert.DoesNotContain("second", File.ReadAllText(first.LogFilePath!));
    }

    [Fact]
    public void A_run_keeps_the_previous_runs_log_and_ends_its_own_with_the_exit_code()
    {
        // The first runtime is disposed before the second starts, so the second finds a finished
        // log and takes over the same name.
        using (var first = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false }))
            first.Log.Info("first run");
        using (var second = new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false }))
        {
            second.Log.Info("second run");
            second.Application.Quit(2);
        }

        var current = File.ReadAllLines(Path.Combine(_directory, "wrenfold.log"));
        // Being on the first line shows that the file was started afresh, not appended to. The
        // earlier text must then be in wrenfold.log.1.
        Assert.Contains("second run", current[0]);
        Assert.EndsWith("[info] Exit code 2.", current[^1]);
        Assert.Contains("first run", File.ReadAllText(Path.Combine(_directory, "wrenfold.log.1")));
    }

    [Fact]
    public void Processes_sharing_a_data_directory_reuse_a_few_log_names_instead_of_piling_up_files()
    {
        var open = new List<EngineRuntime>();
        // The loop includes the upper bound, so it opens one runtime more than there are slots.
        // That last one must still start, only without a log file.
        for (var i = 0; i <= EngineRuntime.LogFileSlots; i++)
            open.Add(new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false }));

        Assert.Equal(EngineRuntime.LogFileSlots, open.Count(r => r.LogFilePath is not null));
        Assert.Null(open[^1].LogFilePath);
        foreach (var runtime in open)
            runtime.Shutdown();
        // Three further runs, one after another, reuse a freed name. A new file for each would
        // leave three extra, but only one is allowed: the previous run's log.
        for (var run = 0; run < 3; run++)
            new EngineRuntime(new EngineOptions { DataDirectory = _directory, LogToConsole = false }).Shutdown();

        Assert.Equal(EngineRuntime.LogFileSlots + 1, Directory.GetFiles(_directory).Length);
    }

    [Fact]
    public void Arguments_are_read_as_flags_and_values()
    {
        // The report flag comes last with nothing after it, so asking for its value must give
        // null.
        using var host = new TestHost(options: new EngineOptions { Arguments = ["-wrenfold-port", "7778", "-wrenfold-tls", "-wrenfold-report"] });
        var app = host.Runtime.Application;
        Assert.Equal("7778", app.ArgumentValue("-wrenfold-port"));
        Assert.True(app.HasArgument("-wrenfold-tls"));
        Assert.Null(app.ArgumentValue("-wrenfold-report"));
        Assert.False(app.IsMobile);
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), app.SafeArea);
    }

    [Fact]
    public void Until_reports_the_frames_taken_and_names_a_condition_that_never_holds()
    {
        using var host = new TestHost();
        host.LoadEmpty();
        // Thirty frames of 1/60 s make 0.5 s. The slack of 1e-4 absorbs rounding in the summed
        // time, which could otherwise cost a 31st frame.
        Assert.Equal(30, host.Until(() => host.Runtime.Time.Time >= 0.5f - 1e-4f));
        var error = Assert.Throws<TimeoutException>(() => host.Until(() => false, 5, "the tree falls"));
        Assert.Contains("the tree falls", error.Message);
    }

    /// <summary>
    /// Notes the runtime's phase at the moment each callback runs, so the test sees both the order
    /// and the phase. The test swaps in its own list when adding the component.
    /// </summary>
    private sealed class PhaseProbe : Component
    {
        public List<string> Order = [];
        protected override void FixedUpdate() => Order.Add($"step:{Runtime.Phase}");
        protected override void Update() => Order.Add($"update:{Runtime.Phase}");
        protected override void LateUpdate() => Order.Add($"late:{Runtime.Phase}");
    }

    private sealed class Poller(List<string> order, EngineRuntime runtime) : IEventPoller
    {
        public void PollEvents() => order.Add($"poll:{runtime.Phase}");
    }

    /// <summary>
    /// Changes the set of pollers from inside a poll, the case where altering a list while walking
    /// it could skip an entry or throw.
    /// </summary>
    private sealed class HandOver(List<string> order, EngineRuntime runtime, IEventPoller next) : IEventPoller
    {
        public void PollEvents()
        {
            order.Add("hand over");
            runtime.AddEventPoller(next);
            runtime.RemoveEventPoller(this);
        }
    }
}
