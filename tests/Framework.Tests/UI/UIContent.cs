/*
 * Writes form templates and a manifest into a fresh temporary folder and runs the content builder
 * on them, so that tests load their forms as packaged content. The private constructor leaves
 * Build as the way in: it creates the root, writes each template while collecting its manifest
 * entry, then writes the manifest and builds. Settings points at the folder the build wrote to, so
 * it is of use once Build has returned. The caller owns the result and must dispose it to remove
 * the folder.
 */
using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;

namespace Framework.Tests.UI;

/// <summary>
/// A packaged content build of form templates: "A", "B" and "C" (journal forms filling the screen), "Menu" (a close
/// button at the lower left and an item beside it), "Plain" (no form component), "Broken" (not a document). No server: everything is packaged.
/// </summary>
internal sealed class UIContent : IDisposable
{
    private UIContent(string root)
    {
        Root = root;
    }

    public string Root { get; }

    /// <summary>
    /// Each read makes a new object. The "aa" folder must stay the same as the PackagedFolder given
    /// to the builder in Build, or the content would not be found.
    /// </summary>
    public ContentSettings Settings => new() { PackagedFolder = Path.Combine(Root, "aa"), CacheFolder = Path.Combine(Root, "cache") };

    public static UIContent Build()
    {
        var content = new UIContent(Directory.CreateTempSubdirectory("ui-content-").FullName);
        var assets = new List<object>();
        // Writes one document and records its manifest entry in the captured list. The names of
        // the anonymous object's members become the JSON keys, so renaming file, key or labels
        // changes the manifest.
        void Template(string key, string json)
        {
            var file = $"Forms/{key}.template.json";
            var path = Path.Combine(content.Root, "content", file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);
            assets.Add(new { file, key, labels = new[] { "ui" } });
        }

        foreach (var key in new[] { "A", "B", "C" })
        {
            Template(key, FullScreenForm(key, "Framework.Tests.UI.JournalForm", ""));
        }

        // The rects are anchored to the lower left corner: Close covers x 100 to 300 and y 100 to
        // 150, Item x 400 to 600. The pointer tests rely on these numbers. Reference 2 is the
        // Close object itself, reference 3 the Image component of Item.
        Template("Menu", FullScreenForm("Menu", "Framework.Tests.UI.MenuForm", """, "fields": { "m_CloseButton": { "$ref": 2 }, "m_Item": { "$ref": 3 } }""", """
            , "children": [
              { "name": "Close", "id": 2, "components": [
                  { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [100, 100], "m_SizeDelta": [200, 50] } },
                  { "type": "Engine.UI.Image", "fields": {} },
                  { "type": "Engine.UI.Button", "fields": {} } ] },
              { "name": "Item", "components": [
                  { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [400, 100], "m_SizeDelta": [200, 50] } },
                  { "type": "Engine.UI.Image", "id": 3, "fields": { "m_Color": [0.3, 0.3, 0.3, 1] } } ] }
            ]
            """));
        // Two dialogs of the same shape, so one can be opened over the other. Here id 2 sits on
        // the Button component of Ok; Other has no reference from the form.
        foreach (var key in new[] { "D1", "D2" })
        {
            Template(key, FullScreenForm(key, "Framework.Tests.UI.DialogForm", """, "fields": { "m_Ok": { "$ref": 2 } }""", """
                , "children": [
                  { "name": "Ok", "components": [
                      { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [100, 100], "m_SizeDelta": [200, 50] } },
                      { "type": "Engine.UI.Image", "fields": {} },
                      { "type": "Engine.UI.Button", "id": 2, "fields": {} } ] },
                  { "name": "Other", "components": [
                      { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [0, 0], "m_Pivot": [0, 0], "m_AnchoredPosition": [400, 100], "m_SizeDelta": [200, 50] } },
                      { "type": "Engine.UI.Image", "fields": {} },
                      { "type": "Engine.UI.Button", "fields": {} } ] }
                ]
                """));
        }

        // The key is listed in the manifest although the text does not parse, so a load finds the
        // content and fails on reading it, unlike an unknown key.
        Template("Broken", "{ not a document");
        Template("Plain", """{ "name": "Plain", "objects": [ { "name": "Plain", "components": [ { "type": "Engine.UIRect", "fields": {} } ] } ] }""");

        // The list is serialized here, so a template added after this point would have a file but
        // no manifest entry.
        var manifest = new { groups = new object[] { new { name = "forms", location = "packaged", assets } } };
        File.WriteAllText(Path.Combine(content.Root, "content", ContentManifest.FileName), JsonSerializer.Serialize(manifest));
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Path.Combine(content.Root, "content"),
            CdnFolder = Path.Combine(content.Root, "cdn"),
            PackagedFolder = Path.Combine(content.Root, "aa"),
            RemotePath = "ui/test",
            AppVersionCode = 1,
        });
        return content;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>
    /// With two dollar signs only double braces interpolate, and single ones stay JSON. Both
    /// formFields and children are pasted behind a finished value, so a non-empty one must begin
    /// with a comma; an empty one leaves valid JSON.
    /// </summary>
    private static string FullScreenForm(string name, string formType, string formFields, string children = "") => $$"""
        { "name": "{{name}}", "objects": [ { "name": "{{name}}", "components": [
            { "type": "Engine.UIRect", "fields": { "m_AnchorMin": [0, 0], "m_AnchorMax": [1, 1], "m_SizeDelta": [0, 0] } },
            { "type": "Engine.UI.Image", "fields": { "m_Color": [0.1, 0.1, 0.1, 1] } },
            { "type": "{{formType}}"{{formFields}} }
          ]{{children}} } ] }
        """;
}
