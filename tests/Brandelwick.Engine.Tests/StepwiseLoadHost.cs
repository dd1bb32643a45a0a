using Brandelwick.Engine.Hosting;

namespace Brandelwick.Engine.Tests;

/// <summary>
/// A host in a small start scene whose background loads run one step of their builder a frame (no time budget), for
/// tests that watch a load frame by frame. The budget is put back afterwards.
/// </summary>
public abstract class StepwiseLoadHost : IDisposable
{
    protected readonly HeadlessHost _host = new();
    private readonly double _budget = SceneManager.BuildBudgetMilliseconds;

    protected StepwiseLoadHost()
    {
        SceneManager.BuildBudgetMilliseconds = 0;
        SceneManager.Register("Start", s => s.CreateObject("start"));
        _host.LoadScene("Start");
    }

    public void Dispose()
    {
        SceneManager.BuildBudgetMilliseconds = _budget;
        _host.Dispose();
        GC.SuppressFinalize(this);
    }
}
