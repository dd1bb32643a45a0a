namespace Brandelwick.Engine.Android;

/// <summary>The Java VM stand-in: threads must be attached before they call into a plug-in.</summary>
public static class JavaVm
{
    static JavaVm() => Runtime.RegisterReset(Reset);

    public const int Ok = 0;
    public const int Error = -1;
    private static readonly HashSet<int> s_attached = new();

    /// <summary>Makes the calling thread known to the VM; a negative result means it failed.</summary>
    public static int AttachCurrentThread()
    {
        if (!AndroidDevice.JavaVmAvailable) return Error;
        lock (s_attached) s_attached.Add(Environment.CurrentManagedThreadId);
        return Ok;
    }

    public static bool IsAttached(int managedThreadId)
    {
        lock (s_attached) return s_attached.Contains(managedThreadId);
    }

    internal static void Reset()
    {
        lock (s_attached) s_attached.Clear();
    }
}
