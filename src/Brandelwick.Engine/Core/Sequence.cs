namespace Brandelwick.Engine;

/// <summary>Something a sequence can wait for: completes on its own, polled once per frame.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

public enum WaitKind
{
    NextFrame,
    Seconds,
    Until,
    EndOfFrame,
    Operation,
}

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly IPendingOperation? Operation;

    private Wait(WaitKind kind, float duration, Func<bool>? condition, IPendingOperation? operation)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Operation = operation;
    }

    /// <summary>Waits the given scaled seconds; stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Waits until the condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);
    public static Wait NextFrame => default;

    /// <summary>Waits for a web request (or any pending operation) to complete.</summary>
    public static Wait For(IPendingOperation operation) => new(WaitKind.Operation, 0, null, operation);
}

/// <summary>A running timed sequence (an iterator of waits) owned by a component.</summary>
public sealed class Sequence
{
    private static readonly List<Sequence> s_running = new();
    private static readonly List<Sequence> s_endOfFrame = new();

    private readonly Component _owner;
    private readonly IEnumerator<Wait> _routine;
    private Wait _wait;
    private double _resumeAt;
    private int _startedFrame;

    private Sequence(Component owner, IEnumerator<Wait> routine)
    {
        _owner = owner;
        _routine = routine;
    }

    public bool IsRunning { get; private set; }

    /// <summary>The iterator method the sequence runs ("Go_btn_on" for the compiler's "&lt;Go_btn_on&gt;d__12").</summary>
    private string MethodName
    {
        get
        {
            var name = _routine.GetType().Name;
            int open = name.IndexOf('<'), close = name.IndexOf('>');
            return open >= 0 && close > open + 1 ? name[(open + 1)..close] : name;
        }
    }

    internal static void Reset()
    {
        s_running.Clear();
        s_endOfFrame.Clear();
    }

    internal static Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new Sequence(owner, routine) { IsRunning = true, _startedFrame = GameTime.FrameCount };
        (owner.Sequences ??= new List<Sequence>()).Add(seq);
        s_running.Add(seq);
        seq.Advance(); // runs at once up to its first wait
        return seq;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _owner.Sequences?.Remove(this);
    }

    private void Advance()
    {
        bool more;
        try { more = _routine.MoveNext(); }
        catch (Exception e)
        {
            ComponentErrors.Report(_owner, MethodName, e);
            more = false;
        }
        if (!IsRunning) return; // stopped from inside
        if (!more)
        {
            Stop();
            return;
        }
        _wait = _routine.Current;
        _startedFrame = GameTime.FrameCount;
        if (_wait.Kind == WaitKind.Seconds) _resumeAt = GameTime.PreciseTime + _wait.Duration;
        if (_wait.Kind == WaitKind.EndOfFrame) s_endOfFrame.Add(this);
    }

    private bool Ready()
    {
        switch (_wait.Kind)
        {
            case WaitKind.NextFrame: return GameTime.FrameCount > _startedFrame;
            case WaitKind.Seconds: return GameTime.PreciseTime + 1e-6 >= _resumeAt;
            case WaitKind.Until:
                if (GameTime.FrameCount <= _startedFrame) return false;
                try { return _wait.Condition!(); }
                catch (Exception e)
                {
                    ComponentErrors.Report(_owner, MethodName + " (its wait)", e);
                    Stop();
                    return false;
                }
            case WaitKind.Operation: return _wait.Operation!.IsDone;
            default: return false;
        }
    }

    internal static void RunAll()
    {
        int n = s_running.Count;
        for (int i = 0; i < n; i++)
        {
            var s = s_running[i];
            if (!s.IsRunning || s._wait.Kind == WaitKind.EndOfFrame) continue;
            if (s.Ready()) s.Advance();
        }
        s_running.RemoveAll(static s => !s.IsRunning);
    }

    internal static void RunEndOfFrame()
    {
        // Sequences that wait for the end of the frame may wait for it again: drain in rounds.
        for (int round = 0; round < 8 && s_endOfFrame.Count > 0; round++)
        {
            var batch = s_endOfFrame.ToArray();
            s_endOfFrame.Clear();
            foreach (var s in batch)
                if (s.IsRunning && s._wait.Kind == WaitKind.EndOfFrame) s.Advance();
        }
    }
}
