using Framework.Event;
using Framework.Kernel;

namespace Framework.Localization;

/// <summary>The texts are now in another language. Fired by the localization module.</summary>
public sealed class LanguageChangedEventArgs : GameEventArgs
{
    public string Language { get; private set; } = "";

    /// <summary>The language before; empty at the first switch, when no texts were loaded yet.</summary>
    public string PreviousLanguage { get; private set; } = "";

    public static LanguageChangedEventArgs Create(string language, string previousLanguage)
    {
        var eventArgs = Game.GetModule<IReferencePoolModule>()!.Acquire<LanguageChangedEventArgs>();
        eventArgs.Language = language;
        eventArgs.PreviousLanguage = previousLanguage;
        return eventArgs;
    }

    public override void Clear()
    {
        Language = "";
        PreviousLanguage = "";
    }
}
