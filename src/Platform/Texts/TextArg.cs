namespace Platform.Texts;

/// <summary>A named argument of a text: a number (which plural rules can select on) or anything else, shown as text.</summary>
public readonly record struct TextArg(string Name, object? Value)
{
    public static implicit operator TextArg((string Name, object? Value) pair) => new(pair.Name, pair.Value);
}
