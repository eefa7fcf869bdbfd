/*
 * Drives CallbackQueue through Enqueue and Run, with one Run standing for one step. Callbacks
 * write to captured lists and counters, which the asserts read after Run returns. The cases cover
 * a throwing callback, a callback that queues another, and callbacks queued from several threads
 * at once.
 */
using CardTable.Game.Platform;

namespace CardTable.Game.Tests;

public class CallbackQueueTests
{
    /// <summary>
    /// The expected text is what the first Run ran, a bar, then what the second ran: "a|b" means
    /// the throw ended the first step and "b" waited for the next.
    /// </summary>
    [Theory]
    [InlineData(CallbackFailure.RunNext, "a b|", 1)]
    [InlineData(CallbackFailure.EndStep, "a|b", 1)]
    public void A_callback_that_throws_is_logged_and_the_rest_runs_now_or_at_the_next_step(CallbackFailure onFailure, string expected, int logged)
    {
        var lines = new List<string>();
        var queue = new CallbackQueue(onFailure, lines.Add);
        var ran = new List<string>();
        queue.Enqueue(() => ran.Add("a"));
        queue.Enqueue(() => throw new InvalidOperationException("boom"));
        queue.Enqueue(() => ran.Add("b"));
        queue.Run();
        string first = string.Join(" ", ran);
        ran.Clear();
        queue.Run();
        Assert.Equal(expected, first + "|" + string.Join(" ", ran));
        Assert.Equal(logged, lines.Count);
        Assert.Contains("boom", lines[0]);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_callback_queued_by_a_callback_runs_at_the_next_step()
    {
        var queue = new CallbackQueue(CallbackFailure.RunNext, null);
        int runs = 0;
        queue.Enqueue(() => queue.Enqueue(() => runs++));
        queue.Run();
        // The outer callback has run and left the inner one queued, so a callback that requeues
        // itself cannot keep one Run going forever.
        Assert.Equal((0, 1), (runs, queue.Count));
        queue.Run();
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Callbacks_queued_from_many_threads_all_run_on_the_stepping_thread()
    {
        var queue = new CallbackQueue(CallbackFailure.RunNext, null);
        int step = Environment.CurrentManagedThreadId, runs = 0, elsewhere = 0;
        Parallel.For(0, 1000, _ => queue.Enqueue(() =>
        {
            // Plain increments suffice only because the callbacks run one after another on the
            // thread that calls Run.
            runs++;
            if (Environment.CurrentManagedThreadId != step) elsewhere++;
        }));
        queue.Run();
        Assert.Equal((1000, 0), (runs, elsewhere));
    }
}
