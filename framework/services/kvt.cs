using Platform;

namespace KVT;

/// <summary>Small helpers of the framework over the runtime.</summary>
#pragma warning disable CA1708 // the class's name is the framework's own
public static class kvt
#pragma warning restore CA1708
{
    /// <summary>Asks the runtime to destroy a component or an object at the end of the frame.</summary>
    public static void Destroy(HostObject? o) => HostObject.Destroy(o);
}
