namespace Quarl;

/// <summary>An instance of a device class (or any object a device call returned), called by member name.</summary>
public sealed class DeviceObject
{
    internal DeviceObject(object instance, string? className)
    {
        Instance = instance;
        ClassName = className ?? instance.GetType().Name;
    }

    /// <summary>Wraps an existing stand-in object.</summary>
    public static DeviceObject Wrap(object instance) => new(instance ?? throw new ArgumentNullException(nameof(instance)), null);

    /// <summary>The C# stand-in object.</summary>
    public object Instance { get; }

    /// <summary>The device class name it was created under (or its type name).</summary>
    public string ClassName { get; }

    /// <summary>Calls an instance method by name.</summary>
    public object? Call(string method, params object?[] args) =>
        DeviceBridge.Invoke(Instance.GetType(), Instance, ClassName, method, args ?? [null], isStatic: false);

    /// <summary>Calls an instance method and converts its result.</summary>
    public T Call<T>(string method, params object?[] args) => DeviceBridge.ConvertResult<T>(Call(method, args), ClassName, method);

    /// <summary>Reads an instance field or property.</summary>
    public T Get<T>(string member) =>
        DeviceBridge.ConvertResult<T>(DeviceBridge.Read(DeviceBridge.FindMember(Instance.GetType(), member, false, ClassName), Instance, ClassName), ClassName, member);

    /// <summary>Writes an instance field or property.</summary>
    public void Set(string member, object? value) =>
        DeviceBridge.Write(DeviceBridge.FindMember(Instance.GetType(), member, false, ClassName), Instance, value, ClassName);

    public override string ToString() => $"{ClassName}: {Instance}";
}
