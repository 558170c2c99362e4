namespace Packer;

/// <summary>A fault in the content or the build file; the message says which file and what is wrong.</summary>
public sealed class PackerException(string message, Exception? inner = null) : Exception(message, inner);
