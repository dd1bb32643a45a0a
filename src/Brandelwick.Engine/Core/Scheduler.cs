/*
 * Queues component methods by name and runs them once game time reaches their due time. Add
 * resolves the name to a compiled delegate and appends an entry to one shared array; Run walks
 * that array and fires what is due. Cancelling only marks entries dead, so positions stay valid
 * while Run is iterating, and Compact drops the marked entries at the end of a run. Reset empties
 * the queue but keeps the cache of resolved methods.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brandelwick.Engine;

/// <summary>
/// Delayed and repeating calls of a component's own parameterless method, by name, in scaled time.
/// They keep firing while the object is inactive, until cancelled or the component is destroyed.
/// </summary>
internal static class Scheduler
{
    private struct Call
    {
        public Component Target;
        public string Method;
        public Action<Component> Action;
        public double Due;
        /// <summary>
        /// Above zero the call repeats at this interval; otherwise it fires once.
        /// </summary>
        public float Period;
        public bool Dead;
    }

    private static Call[] s_calls = new Call[256];
    private static int s_count;
    private static int s_dead;
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> s_methods = new();

    internal static void Reset()
    {
        Array.Clear(s_calls, 0, s_count);
        s_count = 0;
        s_dead = 0;
    }

    internal static int PendingCount => s_count - s_dead;

    internal static Action<Component>? Resolve(Type type, string method) =>
        s_methods.GetOrAdd((type, method), static key =>
        {
            // A private method is found only when the type itself declares it, because reflection
            // does not return a base class's private methods.
            var mi = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                binder: null, types: Type.EmptyTypes, modifiers: null);
            // The null is cached too, so later lookups of an unknown name skip reflection.
            if (mi == null) return null;
            var p = Expression.Parameter(typeof(Component), "c");
            var body = Expression.Call(Expression.Convert(p, key.Item1), mi);
            return Expression.Lambda<Action<Component>>(body, p).Compile();
        });

    internal static void Add(Component target, string method, float delay, float period)
    {
        var action = Resolve(target.GetType(), method);
        if (action == null)
        {
            Log.Info($"No method named {method} on {target.GetType().Name}; the delayed call is ignored");
            return;
        }
        if (s_count == s_calls.Length) Array.Resize(ref s_calls, s_calls.Length * 2);
        // A negative delay counts as zero. Queuing the same method twice gives two entries, and
        // Cancel kills both.
        s_calls[s_count++] = new Call
        {
            Target = target,
            Method = method,
            Action = action,
            Due = GameTime.PreciseTime + Math.Max(0f, delay),
            Period = period,
        };
    }

    internal static void Cancel(Component target, string method)
    {
        for (int i = 0; i < s_count; i++)
        {
            ref var c = ref s_calls[i];
            if (!c.Dead && c.Target == target && c.Method == method) Kill(ref c);
        }
    }

    internal static void CancelAll(Component target)
    {
        for (int i = 0; i < s_count; i++)
        {
            ref var c = ref s_calls[i];
            if (!c.Dead && c.Target == target) Kill(ref c);
        }
    }

    internal static bool IsPending(Component target, string method)
    {
        for (int i = 0; i < s_count; i++)
        {
            ref var c = ref s_calls[i];
            if (!c.Dead && c.Target == target && c.Method == method) return true;
        }
        return false;
    }

    /// <summary>
    /// Callers check Dead first: killing an entry twice would count it twice in s_dead and make
    /// PendingCount too low.
    /// </summary>
    private static void Kill(ref Call c)
    {
        c.Dead = true;
        s_dead++;
    }

    internal static void Run()
    {
        const double epsilon = 1e-6;
        double now = GameTime.PreciseTime;
        int n = s_count; // calls added while running wait for the next frame
        for (int i = 0; i < n; i++)
        {
            ref var c = ref s_calls[i];
            if (c.Dead || c.Due > now + epsilon) continue;
            var target = c.Target;
            var action = c.Action;
            var method = c.Method;
            if (target.DestroyedFlag)
            {
                Kill(ref c);
                continue;
            }
            // The entry is updated before the action runs, because the action may call Add, which
            // can replace the array and leave c pointing into the old one. The next due time
            // builds on the previous one, not on now: due 1.0 with period 0.5, run at 1.2, gives
            // 1.5.
            if (c.Period > 0) c.Due += c.Period;
            else Kill(ref c);
            // An exception is reported and the loop goes on, so one failing call does not hold up
            // the others.
            try { action(target); }
            catch (Exception e) { ComponentErrors.Report(target, method, e); }
        }
        // With 200 entries, 101 dead ones trigger compaction and 100 do not.
        if (s_dead > 64 && s_dead > s_count / 2) Compact();
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_count; r++)
        {
            if (s_calls[r].Dead) continue;
            s_calls[w++] = s_calls[r];
        }
        // Clearing the vacated tail releases its references to components and delegates.
        Array.Clear(s_calls, w, s_count - w);
        s_count = w;
        s_dead = 0;
    }
}
