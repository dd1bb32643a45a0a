namespace Brandelwick.Engine;

/// <summary>
/// Work that would stall a frame (decoding an image, parsing a large answer) run on the thread pool; a sequence
/// waits for it with <c>Wait.For(job)</c> and reads <see cref="Result"/> on the game's thread.
/// </summary>
public sealed class BackgroundJob<T> : IPendingOperation
{
    private readonly Task<T> _task;

    private BackgroundJob(Func<T> work) => _task = Task.Run(work);

    public static BackgroundJob<T> Run(Func<T> work) => new(work);

    public bool IsDone => _task.IsCompleted;

    /// <summary>The work's result; the work must catch its own failures.</summary>
    public T Result => _task.IsCompleted ? _task.Result : throw new InvalidOperationException("The job has not finished.");
}
