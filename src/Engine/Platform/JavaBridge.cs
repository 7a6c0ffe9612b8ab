namespace Engine.Platform;

/// <summary>A Java-side failure (an unknown class, field or method).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }

    public JavaException() { }

    public JavaException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>What a class reachable through the bridge offers: static fields and static methods.</summary>
public interface IJavaClass
{
    object? GetStatic(string field);

    object? CallStatic(string method, object?[] args);
}

/// <summary>A C# object that implements a Java interface: the Java side calls <see cref="Invoke"/>.</summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    /// <summary>Called (on any thread) when the Java side calls a method of the interface.</summary>
    public abstract object? Invoke(string methodName, object?[] args);
}

/// <summary>A class found through the bridge.</summary>
public sealed class JavaClass
{
    private readonly IJavaClass _impl;

    internal JavaClass(string name, IJavaClass impl)
    {
        Name = name;
        _impl = impl;
    }

    public string Name { get; }

    public T? GetStatic<T>(string field) => (T?)_impl.GetStatic(field);

    public object? CallStatic(string method, params object?[] args) => _impl.CallStatic(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => (T?)_impl.CallStatic(method, args);
}

/// <summary>
/// The bridge to the Java side that the middleware's start-up uses. On the desktop, the classes it finds are
/// registered by the app (the middleware stand-in and a player-activity class).
/// </summary>
public static class JavaBridge
{
    private static readonly Dictionary<string, IJavaClass> Classes = new(StringComparer.Ordinal);

    public static void Register(string className, IJavaClass implementation)
    {
        ArgumentNullException.ThrowIfNull(className);
        Classes[className] = implementation ?? throw new ArgumentNullException(nameof(implementation));
    }

    public static void Unregister(string className) => Classes.Remove(className);

    /// <summary>Finds a class by its full name; an unknown name throws <see cref="JavaException"/>.</summary>
    public static JavaClass FindClass(string className)
    {
        if (Classes.TryGetValue(className, out var impl))
            return new JavaClass(className, impl);
        throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    public static bool HasClass(string className) => Classes.ContainsKey(className);

    internal static void Reset() => Classes.Clear();
}
