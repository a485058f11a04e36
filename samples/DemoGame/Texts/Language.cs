namespace DemoGame.Texts;

/// <summary>The languages of the game's texts, in the order of the settings' drop-down.</summary>
public enum Language
{
    Chinese,
    English,
}
