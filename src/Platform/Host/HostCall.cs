namespace Platform.Host;

/// <summary>A call the shell made on a host, as a host records it.</summary>
public sealed record HostCall(string Method, IReadOnlyList<object> Args);
