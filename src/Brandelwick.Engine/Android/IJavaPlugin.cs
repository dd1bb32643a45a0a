namespace Brandelwick.Engine.Android;

/// <summary>A plug-in class reached through <see cref="JavaClass"/>: answers static calls by method name.</summary>
public interface IJavaPlugin
{
    /// <summary>Runs a static method; throws <see cref="JavaException"/> for an unknown method or bad arguments.</summary>
    object? CallStatic(string method, object?[] args);
}
