/*
 * Checks that the log writes an error once and then only counts its repeats, and that a
 * HeadlessHost turns errors nobody expected into a LoggedErrorException. The tests create their
 * own hosts, because the point at which one throws, in Step or in Dispose, is what they check.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class LogTests
{
    private sealed class ThrowsEveryFrame : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken every frame");
    }

    [Fact]
    public void An_error_repeated_every_frame_is_written_once_then_counted()
    {
        using var host = new HeadlessHost().ExpectErrors("broken every frame");
        host.World.CreateObject("Bad").AddComponent<ThrowsEveryFrame>();
        // 150 frames give one written error and 149 repeats: count lines appear at 10 and 100, and
        // Quit writes the final total of 149.
        host.Step(150);
        host.World.Quit();

        var lines = host.LogLines.Lines.Where(l => l.Message.Contains("broken every frame")).Select(l => l.Message).ToArray();
        Assert.Equal(4, lines.Length);
        Assert.Contains("Update of ThrowsEveryFrame", lines[0]);
        Assert.StartsWith("(repeated 10 more times) ", lines[1]);
        Assert.StartsWith("(repeated 100 more times) ", lines[2]);
        Assert.StartsWith("(repeated 149 more times) ", lines[3]);
        Assert.DoesNotContain('\n', lines[3]); // the count line carries the first line only, not the stack again
    }

    [Fact]
    public void Different_errors_are_each_written()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        log.Error("one");
        log.Error("two");
        log.Error("one");
        // Writes the counts still pending. Only "one" came twice, so "two" gets no count line.
        log.FlushRepeats();
        Assert.Equal(["one", "two", "(repeated 1 more time) one"], sink.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_headless_run_fails_at_the_first_frame_after_an_unexpected_error()
    {
        using var host = new HeadlessHost();
        host.World.CreateObject("Bad").AddComponent<ThrowsEveryFrame>();
        // Five frames are asked for, but the throw comes after the first, which the FrameCount of
        // 1 confirms.
        var failure = Assert.Throws<LoggedErrorException>(() => host.Step(5));
        Assert.Contains("broken every frame", Assert.Single(failure.Errors));
        Assert.Equal(1, host.World.Time.FrameCount);

        // Once reported, the same error is counted by the log, not reported again.
        host.ExpectErrors("broken every frame");
    }

    [Fact]
    public void An_error_logged_between_frames_fails_the_run_when_the_host_is_disposed()
    {
        var host = new HeadlessHost();
        // No frame follows that could report this error, so Dispose must. The host is not in a
        // using statement because that throw is the expected result.
        host.World.Log.Error("outside any frame");
        Assert.Throws<LoggedErrorException>(host.Dispose);
    }
}
