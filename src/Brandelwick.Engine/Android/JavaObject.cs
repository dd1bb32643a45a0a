namespace Brandelwick.Engine.Android;

/// <summary>A handle to an object on the Java side (the host activity, for one).</summary>
public sealed class JavaObject
{
    public JavaObject(string className) => ClassName = className;

    public string ClassName { get; }

    public override string ToString() => ClassName;
}
