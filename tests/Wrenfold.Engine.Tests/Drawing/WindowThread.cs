using System.Collections.Concurrent;
using Wrenfold.Engine.Raylib;
using System.Runtime.ExceptionServices;

namespace Wrenfold.Engine.Tests.Drawing;

/// <summary>
/// Runs window tests one after another on one long-lived thread, as a game opens its window from one thread.
/// A game also opens its window once per process, while these tests make several hosts: opening the native
/// window again after closing it now and then called into a GL driver the close had unloaded and crashed the
/// process, so the hosts of a test run share one window.
/// </summary>
internal static class WindowThread
{
    private static readonly BlockingCollection<Action> Work = [];

    static WindowThread()
    {
        RaylibHost.KeepWindowForNextHost = true;
        var thread = new Thread(() =>
        {
            foreach (var action in Work.GetConsumingEnumerable())
                action();
        })
        { IsBackground = true, Name = "Window tests" };
        thread.Start();
    }

    /// <summary>Runs <paramref name="test"/> on the window thread and rethrows what it threw.</summary>
    public static void Run(Action test)
    {
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try { test(); }
            catch (Exception exception) { failure = ExceptionDispatchInfo.Capture(exception); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
    }
}
