/*
 * Runs iterator methods as routines spread over frames. RoutineScheduler.Start runs a routine up
 * to its first wait and keeps it if unfinished; Resume is then called with a phase and advances
 * those whose wait is over. Advance steps the iterator and turns each yielded value into a wait
 * kind plus its data, which Ready later tests. Routines waiting on another routine are instead
 * resumed directly by that routine's Finish.
 */
using System.Collections;

namespace CardTable.Engine;

public abstract class YieldInstruction { }

/// <summary>Waits the given scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Resumes at the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>A wait that is checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}

/// <summary>The handle of a running routine; yielding it waits for that routine to end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum Wait { None, NextFrame, Seconds, RealSeconds, Fixed, EndOfFrame, Custom, Routine }

    internal readonly MonoBehaviour owner;
    /// <summary>
    /// Nested iterators, innermost on top; the routine ends when the last one is popped.
    /// </summary>
    readonly Stack<IEnumerator> _stack = new(1);
    internal Wait wait;
    internal double resumeAt;
    /// <summary>
    /// The frame of the latest yield; Ready uses it to keep frame-polled waits from resuming twice
    /// in one frame.
    /// </summary>
    internal int yieldFrame;
    internal CustomYieldInstruction? custom;
    internal Coroutine? awaited;
    List<Coroutine>? _waiters;

    public bool IsDone { get; private set; }
    internal IEnumerator Root { get; }

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        Root = routine;
        _stack.Push(routine);
    }

    /// <summary>
    /// Stopping also wakes the routines that wait for this one, just as a normal end does.
    /// </summary>
    internal void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    void Finish()
    {
        IsDone = true;
        wait = Wait.None;
        owner.coroutines.Remove(this);
        if (_waiters != null)
        {
            // The list is detached before the loop because resumed routines run at once, inside
            // this call. A waiter that was stopped or no longer awaits this routine is skipped.
            var w = _waiters;
            _waiters = null;
            foreach (var c in w) if (!c.IsDone && c.awaited == this) { c.awaited = null; c.Advance(); }
        }
    }

    /// <summary>Runs steps until the routine yields a wait or ends.</summary>
    internal void Advance()
    {
        var time = Host.Current.Time;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception ends the whole routine, outer iterators included, and Finish still
                // releases its waiters.
                Log.Error("routine on " + owner.GetType().Name + ": " + e);
                Finish();
                return;
            }
            // The step may have stopped this very routine; whatever it yielded is then dropped.
            if (IsDone) return;
            if (!more)
            {
                // A finished nested iterator hands control back to its parent in the same frame.
                _stack.Pop();
                if (_stack.Count == 0) { Finish(); return; }
                continue;
            }
            yieldFrame = time.frameCount;
            switch (top.Current)
            {
                case null:
                    wait = Wait.NextFrame; return;
                case WaitForSeconds s:
                    // At time 10 with a wait of 0.5, the routine becomes due at 10.5 on the scaled
                    // clock.
                    wait = Wait.Seconds; resumeAt = time.timeAsDouble + s.seconds; return;
                case WaitForSecondsRealtime r:
                    wait = Wait.RealSeconds; resumeAt = time.realtimeSinceStartupAsDouble + r.seconds; return;
                case WaitForFixedUpdate:
                    wait = Wait.Fixed; return;
                case WaitForEndOfFrame:
                    wait = Wait.EndOfFrame; return;
                case CustomYieldInstruction cy:
                    // A condition that is already met costs no frame; the routine simply goes on,
                    // as it does for a finished routine below.
                    if (!cy.keepWaiting) continue;
                    wait = Wait.Custom; custom = cy; return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    wait = Wait.Routine; awaited = other;
                    (other._waiters ??= new List<Coroutine>(1)).Add(this);
                    return;
                case IEnumerator nested:
                    // The nested iterator starts immediately on the same stack, without a
                    // Coroutine of its own.
                    _stack.Push(nested); continue;
                default:
                    wait = Wait.NextFrame; return;
            }
        }
    }
}

/// <summary>All running routines; the loop resumes them at their phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Coroutine> _running = new();
    Coroutine[] _scratch = new Coroutine[64];

    public int Count => _running.Count;

    public void Start(Coroutine c)
    {
        // The first part runs inside this call, before the routine is listed; one that ends
        // without waiting is not added.
        c.Advance();
        if (!c.IsDone) _running.Add(c);
    }

    /// <summary>Resumes the routines of one phase whose wait is over.</summary>
    public void Resume(Coroutine.Wait phase, EngineTime time)
    {
        int n = _running.Count;
        if (n == 0) return;
        // Grows to at least double: 100 routines against 64 slots give 128.
        if (_scratch.Length < n) _scratch = new Coroutine[Math.Max(n, _scratch.Length * 2)];
        // Routines may start others while they run, which changes _running. The copy keeps this
        // pass stable, and newcomers wait for a later one.
        _running.CopyTo(_scratch);
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var c = _scratch[i];
            _scratch[i] = null!;
            if (c.IsDone) { anyDone = true; continue; }
            if (Ready(c, phase, time)) c.Advance();
            if (c.IsDone) anyDone = true;
        }
        // Finished routines are removed after the loop in a single sweep, including those stopped
        // by another routine during it.
        if (anyDone) _running.RemoveAll(static c => c.IsDone);
    }

    static bool Ready(Coroutine c, Coroutine.Wait phase, EngineTime time)
    {
        switch (c.wait)
        {
            case Coroutine.Wait.Fixed: return phase == Coroutine.Wait.Fixed;
            case Coroutine.Wait.EndOfFrame: return phase == Coroutine.Wait.EndOfFrame;
        }
        // The remaining waits are polled only in the NextFrame phase, and only in a later frame
        // than the yield: a routine that yielded in frame 7 is first considered in frame 8. The
        // small tolerance on the time comparisons absorbs rounding in summed frame times. A wait
        // on another routine gives false here, since Finish resumes it.
        if (phase != Coroutine.Wait.NextFrame || c.yieldFrame >= time.frameCount) return false;
        return c.wait switch
        {
            Coroutine.Wait.NextFrame => true,
            Coroutine.Wait.Seconds => time.timeAsDouble >= c.resumeAt - 1e-9,
            Coroutine.Wait.RealSeconds => time.realtimeSinceStartupAsDouble >= c.resumeAt - 1e-9,
            Coroutine.Wait.Custom => c.custom == null || !c.custom.keepWaiting,
            _ => false,
        };
    }

    /// <summary>
    /// Drops the routines without finishing them, so IsDone stays false and no waiter is resumed.
    /// </summary>
    public void Clear() => _running.Clear();
}
