using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

public class OpeningWindowTests
{
    /// <summary>A window backend that writes down what was asked of it, and on which thread.</summary>
    sealed class Recorder : IRenderBackend
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// No managed thread has the id -1, so a takeover that never ran cannot pass the thread
        /// check.
        /// </summary>
        public int Thread = -1;
        public bool Disposed;
        public bool HasWindow => true;
        /// <summary>
        /// Differs from the 1280 x 720 in Asked, so a test can tell whether the settings or the
        /// real window answered.
        /// </summary>
        public int Width => 1600;
        public int Height => 900;
        public bool WindowShouldClose => false;
        public bool IsFullscreen => false;
        public IPainter2D Painter => NullPainter.Instance;
        public RenderBackendOptions Options { get; } = new();
        public void PollWindow() => Calls.Add("poll");
        public void ToggleFullscreen() => Calls.Add("toggle");
        public void RequestSize(int width, int height) => Calls.Add($"size {width}x{height}");
        public void SetWindowMode(WindowMode mode, int width, int height) => Calls.Add($"mode {mode} {width}x{height}");
        public void SetVsync(bool on) => Calls.Add($"vsync {on}");
        public void BeginFrame(RenderFrame frame) => Calls.Add("begin");
        public int DrawShadows(RenderFrame frame) => 0;
        public int DrawView(ViewData view, RenderFrame frame) => 0;
        public void ClearScreen(Color color) { }
        public void BeginOverlays() { }
        public void EndOverlays() { }
        public bool EndFrame(string? screenshotPath, bool present) => false;
        public void CollectGarbage() => Calls.Add("gc");
        public void Dispose() => Disposed = true;
    }

    static readonly WindowSettings Asked = new("test", 1280, 720);
    /// <summary>
    /// Passed as the reopening callback where reopening would be wrong, so that a call to it fails
    /// the test.
    /// </summary>
    static IRenderBackend NotHere() => throw new InvalidOperationException("not to be opened again");

    [Fact]
    public void Until_first_needed_it_answers_for_the_window_and_keeps_what_is_asked_of_it_in_order()
    {
        var real = new Recorder();
        var open = new TaskCompletionSource<IRenderBackend?>();
        int takenOver = 0;
        var w = new OpeningWindow(open.Task, Asked, b => { takenOver++; ((Recorder)b).Thread = Environment.CurrentManagedThreadId; }, NotHere);

        // nothing here waits for the window
        Assert.True(w.HasWindow);
        Assert.Equal((1280, 720, false, false), (w.Width, w.Height, w.IsFullscreen, w.WindowShouldClose));
        w.SetVsync(true);
        w.SetWindowMode(WindowMode.Borderless, 1920, 1080);
        w.RequestSize(800, 600);
        w.CollectGarbage();
        Assert.False(w.IsOpen);

        open.SetResult(real);
        // The first poll is what takes the window over; the second shows that this happens only
        // once.
        w.PollWindow();
        w.PollWindow();
        w.SetVsync(false);
        Assert.True(w.IsOpen);
        Assert.Equal(1, takenOver);
        Assert.Equal(Environment.CurrentManagedThreadId, real.Thread);
        // Queued requests come first, in the order made, then the polls. The CollectGarbage call
        // made before opening is missing on purpose: it is dropped, not replayed, or "gc" would be
        // in the list.
        Assert.Equal(new[] { "vsync True", "mode Borderless 1920x1080", "size 800x600", "poll", "poll", "vsync False" }, real.Calls);
        Assert.Equal((1600, 900), (w.Width, w.Height));
        w.Dispose();
        Assert.True(real.Disposed);
    }

    [Fact]
    public void A_window_that_failed_to_open_says_why_at_each_use_and_disposes_quietly()
    {
        // The message must come from the failed task. The two callbacks throw other texts, so
        // calling either would not satisfy the check for "no GL".
        var w = new OpeningWindow(Task.FromException<IRenderBackend?>(new InvalidOperationException("no GL")), Asked, _ => throw new InvalidOperationException("not to be taken over"), NotHere);
        for (int i = 0; i < 2; i++)
            Assert.Contains("no GL", Assert.Throws<InvalidOperationException>(() => w.PollWindow()).Message);
        w.Dispose();
    }

    [Fact]
    public void One_still_opening_when_disposed_is_waited_for_and_closed()
    {
        var real = new Recorder();
        var open = new TaskCompletionSource<IRenderBackend?>();
        var w = new OpeningWindow(open.Task, Asked, _ => { }, NotHere);
        // Dispose blocks until the opening task ends, so it runs on another thread; called here,
        // it would never reach the SetResult that releases it.
        var disposing = Task.Run(w.Dispose);
        Assert.False(real.Disposed);
        open.SetResult(real);
        disposing.Wait();
        Assert.True(real.Disposed);
    }

    [Fact]
    public void One_the_opening_thread_could_not_hand_over_opens_again_on_the_drawing_thread_with_what_was_asked()
    {
        var here = new Recorder();
        var open = new TaskCompletionSource<IRenderBackend?>();
        // A null result skips the takeover callback, which throws here, and calls the last
        // argument on the thread that polls.
        var w = new OpeningWindow(open.Task, Asked, _ => throw new InvalidOperationException("nothing to take over"),
            () => { here.Thread = Environment.CurrentManagedThreadId; return here; });
        w.SetVsync(false);
        open.SetResult(null);
        w.PollWindow();
        Assert.Equal(Environment.CurrentManagedThreadId, here.Thread);
        // The request made before opening reaches the reopened window too, ahead of the poll that
        // caused it to open.
        Assert.Equal(new[] { "vsync False", "poll" }, here.Calls);
        w.Dispose();
        Assert.True(here.Disposed);

        // closed before it was needed: nothing is opened just to be closed
        var unused = new OpeningWindow(Task.FromResult<IRenderBackend?>(null), Asked, _ => { }, NotHere);
        unused.Dispose();
    }
}
