using Engine;

namespace Platform;

/// <summary>
/// Stand-in for the device's native layer: classes registered by name, created by name, whose methods are
/// called by name, on an object or (static methods) on the class itself. Creating a class nobody registered,
/// calling a method it lacks, a result of the wrong type and an error inside a method all fail with
/// <see cref="DeviceBridgeException"/>, the way a missing native runtime would. The registered classes belong to
/// the running game (each runtime has its own set).
/// </summary>
public static class DeviceBridge
{
    private static readonly RuntimeLocal<Dictionary<string, Func<DeviceObject>>?> s_classes = new();
    private static readonly RuntimeLocal<Dictionary<string, DeviceClass>?> s_statics = new();

    private static Dictionary<string, Func<DeviceObject>>? Classes => s_classes.Value;

    private static Dictionary<string, Func<DeviceObject>> WritableClasses =>
        s_classes.Value ??= new Dictionary<string, Func<DeviceObject>>(StringComparer.Ordinal);

    /// <summary>
    /// Gives <paramref name="className"/> these static methods (a second registration replaces the first); the class
    /// may have a constructor registered beside them or none.
    /// </summary>
    public static void RegisterStatic(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(methods);
        var copy = new Dictionary<string, Func<object?[], object?>>(methods, StringComparer.Ordinal);
        (s_statics.Value ??= new Dictionary<string, DeviceClass>(StringComparer.Ordinal))[className] = new DeviceClass(className, copy);
    }

    /// <summary>
    /// The handle of a registered class, for its static methods. A handle keeps the methods the class had when it
    /// was found, the way a loaded native class does.
    /// </summary>
    public static DeviceClass FindClass(string className)
    {
        if (s_statics.Value?.TryGetValue(className, out var statics) == true) return statics;
        if (Classes?.ContainsKey(className) == true) return new DeviceClass(className, new Dictionary<string, Func<object?[], object?>>());
        throw new DeviceBridgeException($"ClassNotFoundException: {className} (no such class on this device)");
    }

    /// <summary>Makes <paramref name="className"/> creatable; a second registration replaces the first.</summary>
    public static void Register(string className, Func<DeviceObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        WritableClasses[className] = factory;
    }

    /// <summary>Registers a class whose objects answer the given methods.</summary>
    public static void Register(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods)
    {
        ArgumentNullException.ThrowIfNull(methods);
        var copy = new Dictionary<string, Func<object?[], object?>>(methods, StringComparer.Ordinal);
        Register(className, () => new DeviceObject(className, copy));
    }

    public static bool Unregister(string className)
    {
        bool instances = Classes?.Remove(className) ?? false;
        bool statics = s_statics.Value?.Remove(className) ?? false;
        return instances || statics;
    }

    public static bool IsRegistered(string className)
    {
        return (Classes?.ContainsKey(className) ?? false) || (s_statics.Value?.ContainsKey(className) ?? false);
    }

    /// <summary>Creates an object of a registered class, without constructor arguments.</summary>
    public static DeviceObject Create(string className)
    {
        Func<DeviceObject>? factory = null;
        Classes?.TryGetValue(className, out factory);
        if (factory == null && s_statics.Value?.ContainsKey(className) == true)
            throw new DeviceBridgeException($"InstantiationException: {className} has only static methods");
        if (factory == null)
            throw new DeviceBridgeException($"ClassNotFoundException: {className} (no such class on this device)");
        try
        {
            return factory() ?? throw new DeviceBridgeException($"{className} could not be constructed");
        }
        catch (DeviceBridgeException) { throw; }
        catch (Exception e)
        {
            throw new DeviceBridgeException($"{className} could not be constructed: {e.Message}", e);
        }
    }
}

/// <summary>One object of a bridge class. Release it with <see cref="Dispose"/> when done.</summary>
public class DeviceObject : IDisposable
{
    private readonly IReadOnlyDictionary<string, Func<object?[], object?>> _methods;

    public string ClassName { get; }
    public bool IsDisposed { get; private set; }

    public DeviceObject(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods)
    {
        ClassName = className;
        _methods = methods;
    }

    /// <summary>Calls a method that returns a value of type <typeparamref name="T"/>.</summary>
    public T Call<T>(string method, params object?[] args) => DeviceCall.As<T>(ClassName, method, Invoke(method, args));

    /// <summary>Calls a method whose result is not needed.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    private object? Invoke(string method, object?[] args)
    {
        if (IsDisposed) throw new DeviceBridgeException($"{ClassName} was already released");
        return DeviceCall.Invoke(ClassName, _methods, method, args);
    }

    public void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A bridge class found by name, for calling its static methods; it needs no releasing.</summary>
public sealed class DeviceClass
{
    private readonly IReadOnlyDictionary<string, Func<object?[], object?>> _methods;

    public string ClassName { get; }

    internal DeviceClass(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods)
    {
        ClassName = className;
        _methods = methods;
    }

    /// <summary>Calls a static method that returns a value of type <typeparamref name="T"/>.</summary>
    public T CallStatic<T>(string method, params object?[] args) => DeviceCall.As<T>(ClassName, method, DeviceCall.Invoke(ClassName, _methods, method, args));

    /// <summary>Calls a static method whose result is not needed.</summary>
    public void CallStatic(string method, params object?[] args) => DeviceCall.Invoke(ClassName, _methods, method, args);
}

/// <summary>What object and static calls share: the missing-method and failure messages and the result check.</summary>
internal static class DeviceCall
{
    public static object? Invoke(string className, IReadOnlyDictionary<string, Func<object?[], object?>> methods, string method, object?[] args)
    {
        if (!methods.TryGetValue(method, out var body))
            throw new DeviceBridgeException($"NoSuchMethodError: {className}.{method}");
        try
        {
            return body(args);
        }
        catch (Exception e)
        {
            throw new DeviceBridgeException($"{className}.{method} failed: {e.Message}", e);
        }
    }

    public static T As<T>(string className, string method, object? result)
    {
        if (result is T typed) return typed;
        string got = result == null ? "null" : result.GetType().Name;
        throw new DeviceBridgeException($"{className}.{method} returned {got}, not {typeof(T).Name}");
    }
}

/// <summary>A failed bridge operation: missing class or method, wrong result type, or an error inside the call.</summary>
public sealed class DeviceBridgeException : Exception
{
    public DeviceBridgeException(string message) : base(message) { }
    public DeviceBridgeException(string message, Exception inner) : base(message, inner) { }
}
