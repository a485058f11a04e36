namespace Engine;

/// <summary>The system clipboard's text; a backend with a real clipboard installs its own access, else it lives in memory.</summary>
public static class Clipboard
{
    private static State Now => EngineContext.Current.Clipboard;

    /// <summary>Reads and writes the platform clipboard; null keeps the text in this engine.</summary>
    public static (Func<string> Get, Action<string> Set)? Platform
    {
        get => Now.Platform;
        set => Now.Platform = value;
    }

    public static string Text
    {
        get
        {
            var state = Now;
            return state.Platform is { } platform ? platform.Get() ?? "" : state.Memory;
        }
        set
        {
            var state = Now;
            if (state.Platform is { } platform)
            {
                platform.Set(value ?? "");
            }
            else
            {
                state.Memory = value ?? "";
            }
        }
    }

    /// <summary>One engine's clipboard access, or its text when there is no platform clipboard.</summary>
    internal sealed class State
    {
        public (Func<string> Get, Action<string> Set)? Platform;
        public string Memory = "";
    }
}
