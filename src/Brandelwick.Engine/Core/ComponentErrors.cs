using System.Text;

namespace Brandelwick.Engine;

/// <summary>Thrown at the end of a frame in which a component failed, when the run is strict.</summary>
public sealed class ComponentErrorException : Exception
{
    public ComponentErrorException(string line, int count) : base(line) => Count = count;

    /// <summary>Component errors counted in the run so far.</summary>
    public int Count { get; }
}

/// <summary>
/// Every exception the engine catches from game code lands here: counted, logged with the object, the component,
/// the method and the exception's first line. A forgiving run logs and goes on; a strict one fails at the end of the
/// frame in which the first of them happened, so a throwing component cannot hide behind a game that keeps running.
/// </summary>
public static class ComponentErrors
{
    private static string? s_pending;

    /// <summary>Fail the run at the end of a frame with a component error (tests, autoplay, --strict).</summary>
    public static bool Strict { get; set; }

    /// <summary>Component errors since the run started.</summary>
    public static int Count { get; private set; }

    /// <summary>The first error line of the run, if any.</summary>
    public static string? FirstLine { get; private set; }

    /// <summary>The latest error line of the run, if any.</summary>
    public static string? LastLine { get; private set; }

    /// <summary>Raised for every counted error with its log line.</summary>
    public static event Action<string>? Reported;

    internal static void Reset()
    {
        Count = 0;
        FirstLine = null;
        LastLine = null;
        s_pending = null;
    }

    public static void Report(Component component, string method, Exception e) =>
        Report(PathOf(component.ObjectOrNull), component.GetType().Name, method, e);

    /// <summary>A failure of game code that is not a component's own method (a scene builder, the physics world).</summary>
    public static void Report(string objectName, string componentName, string method, Exception e)
    {
        var line = $"Error in {componentName}.{method} on {objectName}: {e.GetType().Name}: {FirstLineOf(e.Message)}";
        Count++;
        FirstLine ??= line;
        LastLine = line;
        s_pending ??= line;
        Log.Error(line);
        Reported?.Invoke(line);
    }

    /// <summary>End of a frame (or of a call outside one): a strict run fails here with the first error since the last check.</summary>
    public static void Check()
    {
        var line = s_pending;
        s_pending = null;
        if (line != null && Strict) throw new ComponentErrorException(line, Count);
    }

    private static string FirstLineOf(string message)
    {
        int cut = message.IndexOfAny(['\r', '\n']);
        return cut < 0 ? message : message[..cut];
    }

    private static string PathOf(SceneObject? obj)
    {
        if (obj == null) return "(detached)";
        var names = new List<string>();
        for (var o = obj; o != null; o = o.Parent) names.Add(o.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]);
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}
