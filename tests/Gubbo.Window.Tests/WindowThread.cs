using System.Collections.Concurrent;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;

namespace Gubbo.Window.Tests;

/// <summary>
/// The in-process window tests share one window (a process holds one OpenGL context), so they run one at a time,
/// beside the tests that start the game as a process of its own.
/// </summary>
[CollectionDefinition]
public sealed class WindowCollection : ICollectionFixture<WindowThread>;

/// <summary>
/// One window for the in-process window tests, driven from one thread of its own: the OpenGL context belongs to the thread
/// that opened it, and a test's awaits may resume anywhere.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private RaylibHost? host;

    public WindowThread()
    {
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Run(() => host = new RaylibHost(new RaylibHostOptions { Title = "Gubbo renderer tests", Width = 540, Height = 960 }, Log));
    }

    public Log Log { get; } = new();
    public RaylibHost Host => host ?? throw new InvalidOperationException("no window");

    public void Run(Action action)
    {
        var done = new TaskCompletionSource();
        work.Add(() =>
        {
            try { action(); done.SetResult(); }
            catch (Exception e) { done.SetException(e); }
        });
        done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (host != null) Run(host.Dispose);
        work.CompleteAdding();
        thread.Join();
    }
}
