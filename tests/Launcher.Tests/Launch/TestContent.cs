using Engine;
using Platform.Content;
using Shell.Tools.Content;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// Game content as the shipped launch scene expects it: under the label "default", a metadata image at
/// "Code/Framework.dll.bytes", a code assembly with a component at "Code/DemoGame.dll.bytes" and a scene holding that
/// component at "Scenes/Game.json", built into the rig's CDN tree and packaged folder with a fresh signing key.
/// </summary>
internal sealed class TestContent
{
    public const string MetadataKey = "Code/Framework.dll.bytes";
    public const string CodeKey = "Code/DemoGame.dll.bytes";
    public const string SceneKey = "Scenes/Game.json";
    private TestContent(string assemblyName, ContentBuildResult result, (string PrivateKey, string PublicKey) keys)
    {
        AssemblyName = assemblyName;
        ComponentType = assemblyName + ".Marker";
        Result = result;
        Keys = keys;
    }

    /// <summary>The signing key pair of the build; a later build given it signs catalogs the same packaged key trusts.</summary>
    public (string PrivateKey, string PublicKey) Keys { get; }

    /// <summary>The code assembly's name, new for every build: the process can load an identity only once.</summary>
    public string AssemblyName { get; }

    /// <summary>The component of the scene, in the assembly's own namespace: scenes resolve types by full name across the process.</summary>
    public string ComponentType { get; }

    public ContentBuildResult Result { get; }

    /// <summary>The remote bundle holding <paramref name="key"/>, as a file of the CDN tree.</summary>
    public string BundleFileOf(string key) => Path.Combine(Result.RemoteFolder, Result.Catalog.Entries.Single(e => e.Key == key).Bundle);

    /// <summary>Builds the content, leaving out the assets whose keys are in <paramref name="without"/>; <paramref name="label"/> tags them all.</summary>
    public static TestContent Build(UpdateRig rig, string remotePath, int appVersionCode, string label = "default", params string[] without) =>
        Build(rig, remotePath, appVersionCode, CatalogFiles.GenerateKeyPair(), label, without);

    /// <summary>A build signed with <paramref name="keys"/>, e.g. the next version of a build made before.</summary>
    public static TestContent Build(UpdateRig rig, string remotePath, int appVersionCode, (string PrivateKey, string PublicKey) keys, string label = "default", params string[] without) =>
        Build(rig, remotePath, appVersionCode, keys, label, without, refusedCode: false);

    /// <summary>A build signed with <paramref name="keys"/> whose code asset, verified like any other, is no assembly the loader takes.</summary>
    public static TestContent BuildWithRefusedCode(UpdateRig rig, string remotePath, int appVersionCode, (string PrivateKey, string PublicKey) keys) =>
        Build(rig, remotePath, appVersionCode, keys, "default", [], refusedCode: true);

    private static TestContent Build(UpdateRig rig, string remotePath, int appVersionCode, (string PrivateKey, string PublicKey) keys, string label, string[] without, bool refusedCode)
    {
        var source = Path.Combine(rig.DataFolder, "..", "source");
        Directory.CreateDirectory(Path.Combine(source, "Code"));
        Directory.CreateDirectory(Path.Combine(source, "Scenes"));
        var assemblyName = TestImages.UniqueName();
        File.WriteAllBytes(Path.Combine(source, "Code", "Meta.dll"), TestImages.Assembly(TestImages.UniqueName(), "Meta.Generic"));
        File.WriteAllBytes(
            Path.Combine(source, "Code", "Game.dll"),
            refusedCode ? "MZ, and then not an assembly at all"u8.ToArray() : TestImages.Assembly(assemblyName, typeof(Component), assemblyName + ".Marker"));
        File.WriteAllText(Path.Combine(source, "Scenes", "Game.json"), $$"""
            { "name": "Game", "objects": [ { "name": "Marker", "components": [ { "type": "{{assemblyName}}.Marker" } ] } ] }
            """);
        var assets = new (string File, string Key, string Type)[]
        {
            ("Code/Meta.dll", MetadataKey, "text"),
            ("Code/Game.dll", CodeKey, "text"),
            ("Scenes/Game.json", SceneKey, "scene"),
        }.Where(asset => !without.Contains(asset.Key));
        var entries = string.Join(",", assets.Select(a => $$"""{ "file": "{{a.File}}", "key": "{{a.Key}}", "type": "{{a.Type}}", "labels": ["{{label}}"] }"""));
        File.WriteAllText(Path.Combine(source, "content.json"), $$"""{ "groups": [ { "name": "game", "location": "remote", "assets": [ {{entries}} ] } ] }""");

        var (privateKey, publicKey) = keys;
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = source,
            CdnFolder = rig.CdnFolder,
            PackagedFolder = Path.Combine(rig.PackagedFolder, "aa"),
            RemotePath = remotePath,
            AppVersionCode = appVersionCode,
            SigningKeyPem = privateKey,
            PublicKeyPem = publicKey,
        });
        return new TestContent(assemblyName, result, keys);
    }
}
