namespace Engine;

/// <summary>
/// A pointer into the content system held by a field: either an address (key) or a label. Documents write it as
/// <c>{"$key": "address"}</c> or <c>{"$label": "label"}</c>; the content system resolves it.
/// </summary>
public readonly record struct ContentReference
{
    private ContentReference(string? key, string? label)
    {
        Key = key;
        Label = label;
    }

    /// <summary>The address, or null when this reference names a label or nothing.</summary>
    public string? Key { get; }

    /// <summary>The label, or null when this reference names a key or nothing.</summary>
    public string? Label { get; }

    public bool IsEmpty => Key == null && Label == null;

    public bool IsLabel => Label != null;

    public static ContentReference FromKey(string key) => new(key, null);

    public static ContentReference FromLabel(string label) => new(null, label);

    public override string ToString() => Key != null ? $"key '{Key}'" : Label != null ? $"label '{Label}'" : "none";
}
