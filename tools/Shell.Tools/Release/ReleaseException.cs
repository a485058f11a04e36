namespace Shell.Tools.Release;

/// <summary>A release that cannot be made as asked: one line that says why.</summary>
public sealed class ReleaseException(string message) : Exception(message);
