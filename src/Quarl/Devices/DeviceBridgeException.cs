namespace Quarl;

/// <summary>A device class, method or member that cannot be found or called.</summary>
public sealed class DeviceBridgeException(string message, Exception? inner = null) : Exception(message, inner);
