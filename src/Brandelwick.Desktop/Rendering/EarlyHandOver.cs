namespace Brandelwick.Desktop.Rendering;

/// <summary>
/// Whether to hand a software renderer the opaque world before the rest of the frame is sent. Its raster threads then
/// shade while the drawing thread goes on, which pays where cores are free and costs where they are not (each hand-over
/// is one more pass over the screen's tiles). So both ways are tried in turns, the quicker is kept, and the trial is
/// made again now and then, as the machine's load changes.
/// </summary>
public sealed class EarlyHandOver
{
    /// <summary>Frames of one turn; the first few of each are left out, as the way just changed.</summary>
    public const int TurnFrames = 30;
    private const int SettleFrames = 3;
    /// <summary>Turns of each way in a trial.</summary>
    public const int TurnsEach = 4;
    /// <summary>Frames between trials.</summary>
    public const int KeepFrames = 3600;
    /// <summary>The first trial waits out a scene's first frames (compiling, first uploads), drawn the plain way.</summary>
    public const int FirstTrialAfter = 120;
    /// <summary>Handing over early is kept only when its median frame is at least this much quicker.</summary>
    public const double Margin = 0.97;

    private readonly List<double> _plain = new(TurnFrames * TurnsEach), _early = new(TurnFrames * TurnsEach);
    private int _frame = KeepFrames - FirstTrialAfter;
    private bool _trying;

    /// <summary>The way this frame is drawn.</summary>
    public bool Early { get; private set; }

    /// <summary>Trials decided so far, and how many chose the early hand-over (for the log).</summary>
    public int Trials { get; private set; }
    public int EarlyChosen { get; private set; }

    /// <summary>
    /// A new scene draws differently: the plain way until its first frames are over, then a fresh trial.
    /// </summary>
    public void Restart()
    {
        _trying = false;
        _frame = KeepFrames - FirstTrialAfter;
        Early = false;
    }

    /// <summary>Feeds the time of the frame just drawn (in the way <see cref="Early"/> said) and sets the next frame's way.</summary>
    public void Frame(double milliseconds)
    {
        _frame++;
        if (!_trying)
        {
            if (_frame < KeepFrames) return;
            _trying = true;
            _frame = 0;
            _plain.Clear();
            _early.Clear();
            Early = false;
            return;
        }
        int inTurn = (_frame - 1) % TurnFrames;
        if (inTurn >= SettleFrames) (Early ? _early : _plain).Add(milliseconds);
        if (inTurn < TurnFrames - 1) return;
        // A turn ended: the next turn is the other way, until both have had theirs.
        if (_early.Count < (TurnFrames - SettleFrames) * TurnsEach)
        {
            Early = !Early;
            return;
        }
        Trials++;
        Early = Median(_early) < Median(_plain) * Margin;
        if (Early) EarlyChosen++;
        _trying = false;
        _frame = 0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
