using Engine;

namespace Framework.Localization;

/// <summary>One language the game offers, as the scene configures it on the localization module.</summary>
public sealed class LanguageSetting
{
    [SceneField]
    private string m_Code = "";

    [SceneField]
    private string m_Name = "";

    [SceneField]
    private string m_Label = "";

    [SceneField]
    private string m_Fallback = "";

    public LanguageSetting()
    {
    }

    public LanguageSetting(string code, string name, string label, string fallback = "")
    {
        (m_Code, m_Name, m_Label, m_Fallback) = (code, name, label, fallback);
    }

    /// <summary>The language code, e.g. "zh-Hans", "en", "ja".</summary>
    public string Code => m_Code ?? "";

    /// <summary>The language's name in itself, for a list to choose from ("简体中文", "English").</summary>
    public string Name => m_Name ?? "";

    /// <summary>The content label (or key) of its text table, so the table can be downloaded with a label download.</summary>
    public string Label => m_Label ?? "";

    /// <summary>The language whose texts stand in for missing ones before the default language's; empty for none.</summary>
    public string Fallback => m_Fallback ?? "";
}
