namespace Platform.Content;

/// <summary>A content operation's failure: its message is what callers show and log.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
