namespace Platform.Host;

/// <summary>A message from the host: the scene object it is addressed to, the method to run and its one payload.</summary>
public sealed record HostMessage(string ObjectName, string Method, string Payload);
