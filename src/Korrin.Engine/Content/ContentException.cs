namespace Korrin.Engine.Content;

/// <summary>A content file could not be used; the message names the file, the object and the field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
