namespace Platform.CrashReporting;

/// <summary>
/// Settings of the executable for crash reports: where reports go (the service's base URL with its project path,
/// e.g. "https://reports.example/42") and the application identifier the service issued. Neither lives in code.
/// </summary>
public sealed record CrashReportSettings(string? Endpoint, string? ApplicationId);
