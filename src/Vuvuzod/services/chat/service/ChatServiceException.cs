namespace Vuvuzod.Services;

/// <summary>A chat request the service refused or could not carry out; the message says why.</summary>
public sealed class ChatServiceException(string message, Exception? inner = null) : Exception(message, inner);
