namespace Engine.UI;

public enum ContentType
{
    Standard,

    /// <summary>Digits, with a minus sign in front.</summary>
    IntegerNumber,

    /// <summary>Digits, one decimal point and a leading minus sign.</summary>
    DecimalNumber,

    /// <summary>Shown as asterisks.</summary>
    Password,
}
