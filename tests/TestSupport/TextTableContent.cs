using System.Text.Json;
using Platform.Content;
using Shell.Tools.Content;

namespace TestSupport;

/// <summary>
/// Text tables built into packaged content, one per language under the label "texts-" + language, with the
/// current engine's content system initialised on it; disposing puts an empty content system back and deletes the folder.
/// </summary>
public sealed class TextTableContent : IDisposable
{
    private TextTableContent(string root)
    {
        Root = root;
    }

    public string Root { get; }

    public static TextTableContent Build(IReadOnlyDictionary<string, string> tables)
    {
        var content = new TextTableContent(Directory.CreateTempSubdirectory("texts-").FullName);
        var folder = Path.Combine(content.Root, "content");
        Directory.CreateDirectory(Path.Combine(folder, "Texts"));
        var assets = new List<object>();
        foreach (var (language, source) in tables)
        {
            var file = $"Texts/{language}.ftl";
            File.WriteAllText(Path.Combine(folder, file), source);
            assets.Add(new { file, labels = new[] { "texts-" + language } });
        }

        var manifest = new { groups = new object[] { new { name = "texts", location = "packaged", assets } } };
        File.WriteAllText(Path.Combine(folder, ContentManifest.FileName), JsonSerializer.Serialize(manifest));
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = folder,
            CdnFolder = Path.Combine(content.Root, "cdn"),
            PackagedFolder = Path.Combine(content.Root, "aa"),
            RemotePath = "texts/test",
            AppVersionCode = 1,
        });
        content.StartContentSystem();
        return content;
    }

    /// <summary>Starts the current engine's content system on these tables, as each start of the game does.</summary>
    public void StartContentSystem()
    {
        ContentSystem.Current = new ContentSystem(new ContentSettings { PackagedFolder = Path.Combine(Root, "aa"), CacheFolder = Path.Combine(Root, "cache") });
        var init = ContentSystem.Current.InitializeAsync();
        if (!EngineFrames.RunUntilRealtime(() => init.IsDone, TimeSpan.FromSeconds(20)) || init.Status != ContentStatus.Succeeded)
        {
            throw new InvalidOperationException("The content system did not start on the text tables.");
        }

        init.Release();
    }

    /// <summary>The localization module's configuration in a scene document: its languages (code, name, fallback) over these tables.</summary>
    public static string ModuleFields(string defaultLanguage, string pseudoSource, params (string Code, string Name, string Fallback)[] languages) =>
        JsonSerializer.Serialize(new
        {
            m_DefaultLanguage = defaultLanguage,
            m_PseudoSource = pseudoSource,
            m_LanguageList = languages.Select(l => new { m_Code = l.Code, m_Name = l.Name, m_Label = "texts-" + l.Code, m_Fallback = l.Fallback }),
        });

    public void Dispose()
    {
        ContentSystem.Current = new ContentSystem(new ContentSettings());
        Directory.Delete(Root, recursive: true);
    }
}
