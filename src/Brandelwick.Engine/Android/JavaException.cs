namespace Brandelwick.Engine.Android;

/// <summary>A failure raised on the Java side of a plug-in call (or by the bridge, for a bad call).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}
