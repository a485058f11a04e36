namespace Engine;

/// <summary>The system clipboard's text; a backend with a real clipboard installs its own access, else it lives in memory.</summary>
public static class Clipboard
{
    private static string s_Memory = "";

    /// <summary>Reads and writes the platform clipboard; null keeps the text in this process.</summary>
    public static (Func<string> Get, Action<string> Set)? Platform { get; set; }

    public static string Text
    {
        get => Platform is { } platform ? platform.Get() ?? "" : s_Memory;
        set
        {
            if (Platform is { } platform)
            {
                platform.Set(value ?? "");
            }
            else
            {
                s_Memory = value ?? "";
            }
        }
    }

    internal static void Reset()
    {
        Platform = null;
        s_Memory = "";
    }
}
