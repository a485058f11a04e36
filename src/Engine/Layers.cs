namespace Engine;

/// <summary>The named layers: every scene object is on the default layer, or on "UI" under a canvas.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 1;

    private static readonly string[] s_Names = ["Default", "UI"];

    public static int NameToLayer(string name)
    {
        var index = Array.IndexOf(s_Names, name);
        // An empty name gives -1 whatever the search found; an unknown one gets -1 from IndexOf.
        return name.Length == 0 ? -1 : index;
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < s_Names.Length ? s_Names[layer] : "";
}
