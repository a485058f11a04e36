using System.Text.Json.Nodes;

namespace Engine.Scenes;

/// <summary>An object entry of a document: name, active flag, layer name, optional id, components and children.</summary>
public sealed record SceneObjectEntry(
    string Name,
    bool Active,
    string? Layer,
    int? Id,
    IReadOnlyList<ComponentEntry> Components,
    IReadOnlyList<SceneObjectEntry> Children);
