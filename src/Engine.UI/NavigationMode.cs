namespace Engine.UI;

public enum NavigationMode
{
    /// <summary>The arrow keys do not leave this widget.</summary>
    None,

    /// <summary>Left and right move to the nearest widget that way.</summary>
    Horizontal,

    /// <summary>Up and down move to the nearest widget that way.</summary>
    Vertical,

    /// <summary>All four arrows move to the nearest widget in their direction.</summary>
    Automatic,
}
