namespace Brandelwick.Engine.Android;

/// <summary>A handle to a Java class whose static methods are called by name.</summary>
public sealed class JavaClass
{
    static JavaClass() => Runtime.RegisterReset(Reset);

    private static readonly Dictionary<string, IJavaPlugin> s_classes = new(StringComparer.Ordinal);

    private readonly IJavaPlugin _plugin;

    private JavaClass(string name, IJavaPlugin plugin)
    {
        Name = name;
        _plugin = plugin;
    }

    public string Name { get; }

    /// <summary>Makes a plug-in class available under its Java name (replacing one already there).</summary>
    public static void Register(string name, IJavaPlugin plugin) => s_classes[name] = plugin;

    /// <summary>The class with that name; a <see cref="JavaException"/> when it is not on the class path.</summary>
    public static JavaClass Find(string name)
    {
        EnsureDefaults();
        if (!s_classes.TryGetValue(name, out var plugin))
            throw new JavaException("java.lang.ClassNotFoundException: " + name);
        return new JavaClass(name, plugin);
    }

    /// <summary>Calls a static method whose result is ignored.</summary>
    public void CallStatic(string method, params object?[] args) => Call(method, args);

    /// <summary>Calls a static method and converts its result.</summary>
    public T? CallStatic<T>(string method, params object?[] args)
    {
        var result = Call(method, args);
        return result switch
        {
            null => default,
            T t => t,
            _ => throw new JavaException($"{Name}.{method} returned {result.GetType().Name}, not {typeof(T).Name}"),
        };
    }

    private object? Call(string method, object?[] args)
    {
        if (!JavaVm.IsAttached(Environment.CurrentManagedThreadId))
            throw new JavaException($"Calling {Name}.{method} from a thread that is not attached to the VM");
        return _plugin.CallStatic(method, args);
    }

    private static void EnsureDefaults()
    {
        if (!s_classes.ContainsKey(PackageListerPlugin.ClassName))
            s_classes[PackageListerPlugin.ClassName] = new PackageListerPlugin();
    }

    internal static void Reset() => s_classes.Clear();
}
