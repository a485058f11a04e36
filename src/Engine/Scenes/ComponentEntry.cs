using System.Text.Json.Nodes;

namespace Engine.Scenes;

/// <summary>A component entry of a document: the type's full name, an optional id and the fields by name.</summary>
public sealed record ComponentEntry(string TypeName, int? Id, JsonObject Fields);
