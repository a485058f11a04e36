namespace Platform.Host;

/// <summary>
/// The host application's activity: named methods with string, boolean or integer arguments. Calls return when the
/// host method returns; answers come back later as <see cref="HostMessage"/>s.
/// </summary>
public interface IHostActivity
{
    /// <summary>Invokes a host method that returns nothing.</summary>
    void Call(string method, params object[] args);

    /// <summary>Invokes a host method that answers a string; null when the host has no answer.</summary>
    string? CallString(string method, params object[] args);
}
