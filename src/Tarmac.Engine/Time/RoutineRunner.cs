/*
 * Keeps routines and delayed calls in two lists that Tick walks by index, routines first. Both
 * Start and Tick push a routine forward through Advance, which runs it to its next wait and stores
 * when it may resume. Stopping, cancelling and moving only mark items dead, so running game code
 * can call them in the middle of a walk; Tick drops dead items once both walks are done. Due times
 * are absolute values on the clock of the current engine context.
 */
namespace Tarmac.Engine;

/// <summary>
/// Runs a scene's timed routines and delayed calls. A routine runs at once up to its first wait when it
/// is started; afterwards it resumes in the routine phase of the frame in which its wait is over.
/// Routines of a component stop when its object is deactivated; everything stops with the scene.
/// </summary>
public sealed class RoutineRunner
{
    // Frame times are floats summed into a double clock: forgive the rounding so a 0.5 s wait at 60 fps is 30 frames.
    private const double TimeEpsilon = 1e-5;

    private readonly List<Entry> _entries = new();
    private readonly List<DelayedCall> _calls = new();
    [ProcessWide("routine handles stay unique when a routine moves with a surviving object")]
    private static long _nextId;
    /// <summary>
    /// True while Tick walks the lists; Clear must not empty them then.
    /// </summary>
    private bool _running;

    private sealed class Entry
    {
        public long Id;
        public Behaviour Owner = null!;
        public IEnumerator<Wait> Body = null!;
        public WaitKind Kind;
        /// <summary>
        /// Absolute time on the game or the unscaled clock, chosen by Kind; 0 and not read for a
        /// frame wait.
        /// </summary>
        public double ResumeAt;
        public long ResumeFrame;
        /// <summary>
        /// Once set it is never unset, so a stopped routine cannot come back.
        /// </summary>
        public bool Dead;
    }

    private sealed class DelayedCall
    {
        public Behaviour Owner = null!;
        public Action Operation = null!;
        public double DueAt;
        public bool Dead;
    }

    /// <summary>Number of live routines.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var e in _entries)
            {
                if (!e.Dead)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal RoutineHandle Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.Name}': a routine cannot start on an inactive object");
            return default;
        }

        // The increment returns the new value, so the first id handed out is 1.
        var e = new Entry { Id = Interlocked.Increment(ref _nextId), Owner = owner, Body = body };
        _entries.Add(e);
        // Runs before the handle exists, so a routine that ends without waiting is already dead
        // when the caller gets its handle.
        Advance(e);
        return new RoutineHandle(e.Id);
    }

    internal void Stop(RoutineHandle h)
    {
        foreach (var e in _entries)
        {
            if (e.Id == h.Id)
            {
                e.Dead = true;
            }
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner)
            {
                e.Dead = true;
            }
        }
    }

    /// <summary>
    /// A negative delay counts as 0. There is no one-frame minimum as for routines: a call with
    /// delay 0 added by a routine during Tick fires later in that same Tick.
    /// </summary>
    internal void AddDelayedCall(Behaviour owner, Action operation, float delay) =>
        _calls.Add(new DelayedCall { Owner = owner, Operation = operation, DueAt = Time.Now + Math.Max(0f, delay) });

    internal void CancelDelayedCalls(Behaviour owner)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner)
            {
                c.Dead = true;
            }
        }
    }

    /// <summary>
    /// Skips dead calls, which stay listed until Tick removes them; a call that is being fired no
    /// longer counts.
    /// </summary>
    internal bool HasDelayedCalls(Behaviour owner)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && !c.Dead)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Hands the live routines and delayed calls of components on or under <paramref name="root"/> to <paramref name="target"/> (an object surviving a scene change).</summary>
    internal void MoveOwnedBy(GameObject root, RoutineRunner target)
    {
        foreach (var e in _entries)
        {
            if (!e.Dead && e.Owner.GameObject.IsInside(root))
            {
                // A fresh entry is needed because the old one is marked dead next. The id is kept
                // so existing handles match in the target. The target must be another runner,
                // since adding to the list being enumerated would throw.
                target._entries.Add(new Entry { Id = e.Id, Owner = e.Owner, Body = e.Body, Kind = e.Kind, ResumeAt = e.ResumeAt, ResumeFrame = e.ResumeFrame });
                e.Dead = true;
            }
        }

        foreach (var c in _calls)
        {
            if (!c.Dead && c.Owner.GameObject.IsInside(root))
            {
                target._calls.Add(new DelayedCall { Owner = c.Owner, Operation = c.Operation, DueAt = c.DueAt });
                c.Dead = true;
            }
        }
    }

    /// <summary>Stops everything (scene replaced).</summary>
    internal void Clear()
    {
        foreach (var e in _entries)
        {
            e.Dead = true;
        }

        foreach (var c in _calls)
        {
            c.Dead = true;
        }

        // During Tick the dead marks are enough; emptying the lists would put its indexes out of
        // range.
        if (!_running)
        {
            _entries.Clear();
            _calls.Clear();
        }
    }

    /// <summary>Resumes the routines whose waits are over, then fires due delayed calls.</summary>
    internal void Tick()
    {
        ClockState clock = EngineContext.Current.Clock;
        _running = true;
        try
        {
            // The count is taken up front, so routines started during this loop, which have
            // already run to their first wait, are not visited until the next Tick.
            int n = _entries.Count;
            for (int i = 0; i < n; i++)
            {
                Entry e = _entries[i];
                if (e.Dead || !IsDue(e, clock))
                {
                    continue;
                }

                Advance(e);
            }

            // Counted after the routines ran, so calls they added are included, while calls added
            // by other delayed calls wait for the next Tick.
            int m = _calls.Count;
            for (int i = 0; i < m; i++)
            {
                DelayedCall c = _calls[i];
                // With DueAt 2.5, a clock at 2.499995 fires the call and one at 2.4999 does not.
                if (c.Dead || clock.Now + TimeEpsilon < c.DueAt)
                {
                    continue;
                }

                // Marked before invoking, so the call is spent even if it throws or its owner is
                // gone.
                c.Dead = true;
                if (!c.Owner.IsDestroyed)
                {
                    Invoke(c.Owner, c.Operation);
                }
            }
        }
        finally
        {
            // Also reached when a fatal exception leaves Advance, so a later Clear can still empty
            // the lists.
            _running = false;
        }

        _entries.RemoveAll(static e => e.Dead);
        _calls.RemoveAll(static c => c.Dead);
    }

    /// <summary>
    /// The last case covers waits in real seconds, which go on when a scale of 0 holds game time
    /// still.
    /// </summary>
    private static bool IsDue(Entry e, ClockState clock) => e.Kind switch
    {
        WaitKind.Frame => clock.FrameCount >= e.ResumeFrame,
        WaitKind.GameSeconds => clock.FrameCount >= e.ResumeFrame && clock.Now + TimeEpsilon >= e.ResumeAt,
        _ => clock.FrameCount >= e.ResumeFrame && clock.UnscaledNow + TimeEpsilon >= e.ResumeAt,
    };

    private static void Invoke(Behaviour owner, Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception ex)
        {
            Log.Error($"{owner.GetType().Name}.{operation.Method.Name} failed: {ex}");
        }
    }

    /// <summary>
    /// A routine that throws a non-fatal exception is logged and ended; the others carry on.
    /// </summary>
    private static void Advance(Entry e)
    {
        bool more;
        try
        {
            more = e.Body.MoveNext();
        }
        catch (Exception ex) when (!Failures.IsFatal(ex))
        {
            Log.Error($"routine of {e.Owner.GetType().Name} on '{e.Owner.Name}' failed: {ex}");
            more = false;
        }

        // The routine may have destroyed its own owner while it ran.
        if (!more || e.Owner.IsDestroyed)
        {
            e.Dead = true;
            return;
        }

        Wait w = e.Body.Current;
        e.Kind = w.Kind;
        // Even a wait of 0 seconds lasts until the next frame: set in frame 100, it resumes in
        // frame 101 at the earliest.
        e.ResumeFrame = Time.FrameCount + 1;
        // Counted from the current time, not from the previous due time, so lateness adds up over
        // repeated waits.
        e.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => Time.Now + w.Seconds,
            WaitKind.RealSeconds => Time.UnscaledNow + w.Seconds,
            _ => 0,
        };
    }
}
