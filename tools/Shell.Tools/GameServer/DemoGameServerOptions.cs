namespace Shell.Tools.GameServer;

public sealed class DemoGameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (read it back from <see cref="DemoGameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>A connection silent for this long is dropped; the game pings every few seconds.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>The clock the idle timeout runs on; tests pass one they advance themselves.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per connection event and score; null keeps the server quiet.</summary>
    public Action<string>? Log { get; init; }
}
