using System.Globalization;
using System.Text.Json.Nodes;

namespace Shell.Benchmarks.Startup;

/// <summary>The demo's content with more bundles: one small text each, remote, in no label, so they grow the catalog and nothing else.</summary>
internal static class LargeContent
{
    /// <summary>Copies <paramref name="demo"/> to <paramref name="target"/> and adds bundles up to <paramref name="bundles"/>; how many it added.</summary>
    public static int Write(string demo, string target, int bundles)
    {
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(demo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var manifestPath = Path.Combine(target, "content.json");
        var manifest = JsonNode.Parse(File.ReadAllText(manifestPath))!;
        var groups = manifest["groups"]!.AsArray();
        var extra = Math.Max(0, bundles - groups.Count);
        Directory.CreateDirectory(Path.Combine(target, "Extra"));
        for (var i = 0; i < extra; i++)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"extra{i}");
            File.WriteAllText(Path.Combine(target, "Extra", name + ".txt"), name);
            groups.Add(new JsonObject
            {
                ["name"] = name,
                ["location"] = "remote",
                ["assets"] = new JsonArray(new JsonObject { ["file"] = $"Extra/{name}.txt", ["key"] = $"Extra/{name}" }),
            });
        }

        File.WriteAllText(manifestPath, manifest.ToJsonString());
        return extra;
    }
}
