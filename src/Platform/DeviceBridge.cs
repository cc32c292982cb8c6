using Engine;

namespace Platform;

/// <summary>
/// Stand-in for the device's native layer: classes registered by name, created by name, whose methods are
/// called by name. Creating a class nobody registered, calling a method it lacks, a result of the wrong
/// type and an error inside a method all fail with <see cref="DeviceBridgeException"/>, the way a missing
/// native runtime would. The registered classes belong to the running game (each runtime has its own set).
/// </summary>
public static class DeviceBridge
{
    private static readonly RuntimeLocal<Dictionary<string, Func<DeviceObject>>?> s_classes = new();

    private static Dictionary<string, Func<DeviceObject>>? Classes => s_classes.Value;

    private static Dictionary<string, Func<DeviceObject>> WritableClasses =>
        s_classes.Value ??= new Dictionary<string, Func<DeviceObject>>(StringComparer.Ordinal);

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
        return Classes?.Remove(className) ?? false;
    }

    public static bool IsRegistered(string className)
    {
        return Classes?.ContainsKey(className) ?? false;
    }

    /// <summary>Creates an object of a registered class, without constructor arguments.</summary>
    public static DeviceObject Create(string className)
    {
        Func<DeviceObject>? factory = null;
        Classes?.TryGetValue(className, out factory);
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
    public T Call<T>(string method, params object?[] args)
    {
        object? result = Invoke(method, args);
        if (result is T typed) return typed;
        string got = result == null ? "null" : result.GetType().Name;
        throw new DeviceBridgeException($"{ClassName}.{method} returned {got}, not {typeof(T).Name}");
    }

    /// <summary>Calls a method whose result is not needed.</summary>
    public void Call(string method, params object?[] args) => Invoke(method, args);

    private object? Invoke(string method, object?[] args)
    {
        if (IsDisposed) throw new DeviceBridgeException($"{ClassName} was already released");
        if (!_methods.TryGetValue(method, out var body))
            throw new DeviceBridgeException($"NoSuchMethodError: {ClassName}.{method}");
        try
        {
            return body(args);
        }
        catch (Exception e)
        {
            throw new DeviceBridgeException($"{ClassName}.{method} failed: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A failed bridge operation: missing class or method, wrong result type, or an error inside the call.</summary>
public sealed class DeviceBridgeException : Exception
{
    public DeviceBridgeException(string message) : base(message) { }
    public DeviceBridgeException(string message, Exception inner) : base(message, inner) { }
}
