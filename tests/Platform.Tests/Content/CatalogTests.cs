/*
 * Checks which catalog a content system ends up with, the remote, the cached or the packaged one,
 * and what it reports when it refuses one. The integration tests change the files or server that
 * Fixture set up, by hand or through Tamper, and then start a system with InitializedAsync or
 * NewSystem, so the change has to come before the start or load that should meet it. Results are
 * read from LoadedCatalogs, from LogSink and from assets loaded through the chosen catalog. The
 * remaining tests skip the server and call Catalog.Parse, VerifiedCatalogs.Read or
 * LoadedCatalog.Locate directly.
 */
using System.Text;
using Engine;
using Platform.Content;
using Shell.Tools.Serve;

namespace Platform.Tests.Content;

public sealed class CatalogTests : ContentTest
{
    private string RemoteCatalog => Path.Combine(Fixture.RemoteFolder, "catalog_12.json");

    /// <summary>
    /// Damages the remote catalog in one named way, so that a single check can be blamed for the
    /// refusal. Both byte arrays are computed up front, although some cases use neither. A name
    /// that matches no case changes nothing, so a new row in Refusals needs a case here too.
    /// </summary>
    private void Tamper(string how)
    {
        var bytes = File.ReadAllBytes(RemoteCatalog);
        var edited = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"hello\"", "\"hello2\""));
        switch (how)
        {
            // The hash file is rewritten to match the edited bytes, so the hash check passes and
            // the signature, still made over the old bytes, is what fails.
            case "edited":
                File.WriteAllBytes(RemoteCatalog, edited);
                File.WriteAllText(CatalogFiles.HashPath(RemoteCatalog), CatalogFiles.Hash(edited));
                break;
            // Only the catalog changes. The hash file keeps the SHA-256 of the old bytes, which is
            // why the expected message can give both values.
            case "hash mismatch":
                File.WriteAllBytes(RemoteCatalog, edited);
                break;
            case "unsigned":
                File.Delete(CatalogFiles.SignaturePath(RemoteCatalog));
                break;
            // The signature is a real one over the unchanged bytes, but its private key does not
            // belong to the packaged public key. Catalog and hash file still agree, so
            // verification fails on the key alone.
            case "other key":
                File.WriteAllText(CatalogFiles.SignaturePath(RemoteCatalog), CatalogFiles.Sign(bytes, CatalogFiles.GenerateKeyPair().PrivateKeyPem));
                break;
            case "unreachable":
                // The pattern covers the catalog and its sibling files with the same stem. No
                // Times is given, unlike the faults elsewhere that are meant to hit once.
                Fixture.Server.Faults.Add(new Fault { Path = "/**/catalog_12.*", Status = 503 });
                break;
        }
    }

    /// <summary>
    /// Each row pairs a Tamper case with the reason expected in the warning. The placeholders are
    /// {0} the catalog URL, {1} the hash of the bytes now served and {2} the hash before tampering.
    /// string.Format ignores arguments a text does not use, so rows may leave some out.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "edited", "Catalog {0} refused: its signature does not verify." },
        { "other key", "Catalog {0} refused: its signature does not verify." },
        { "unsigned", "Catalog {0} refused: it is not signed." },
        { "hash mismatch", "Catalog {0} refused: its SHA-256 {1} does not match its hash file ({2})." },
        { "unreachable", "Response status code does not indicate success: 503 (Service Unavailable)." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedOrUnreachableRemoteCatalogFallsBackToThePackagedOneAndSaysWhy(string how, string reason)
    {
        // Has to be taken before Tamper: in the "hash mismatch" case this is the value still in
        // the hash file, while the hash taken afterwards is that of the edited bytes. In the cases
        // that leave the catalog bytes alone the two are equal.
        var original = CatalogFiles.Hash(File.ReadAllBytes(RemoteCatalog));
        Tamper(how);
        var served = CatalogFiles.Hash(File.ReadAllBytes(RemoteCatalog));

        var content = await InitializedAsync();

        Assert.Equal([Path.Combine(Fixture.PackagedFolder, "catalog.json")], content.LoadedCatalogs.Select(locator => locator.Source));
        var why = string.Format(reason, Fixture.RemoteCatalogUrl, served, original);
        Assert.Equal($"ContentSystem : Remote catalog {Fixture.RemoteCatalogUrl} not used ({why}); using the packaged catalog.", Assert.Single(LogSink.Warnings));
        // A refusal is only a warning: the packaged catalog must still be good enough to load an
        // asset.
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadAssetAsync<TextContent>("hello")).Status);
    }

    [Fact]
    public async Task ACachedCatalogServesWhenTheRemoteOneIsRefusedAndANewSignedOneReplacesIt()
    {
        // This start is run for its side effect: it leaves a verified copy of the catalog in the
        // cache, which the next start falls back to. Without it the packaged catalog would be
        // used, as in the test above.
        await InitializedAsync();
        Tamper("edited");

        var offline = await InitializedAsync();
        Assert.Equal($"ContentSystem : Remote catalog {Fixture.RemoteCatalogUrl} not used (Catalog {Fixture.RemoteCatalogUrl} refused: its signature does not verify.); using the cached catalog.", Assert.Single(LogSink.Warnings));
        Assert.EndsWith(Path.Combine("catalogs", "catalog_12.json"), offline.LoadedCatalogs[0].Source);

        // Building again writes a fresh catalog with matching hash and signature over the tampered
        // one, so the third start accepts the remote catalog. The changed text shows that the
        // content is the new build's and not the cached one's.
        Fixture.Write("Config/hello.txt", "updated"u8.ToArray());
        Fixture.Build();
        var updated = await InitializedAsync();
        Assert.Equal(Fixture.RemoteCatalogUrl, updated.LoadedCatalogs[0].Source);
        Assert.Equal("updated", Wait(updated.LoadAssetAsync<TextContent>("hello")).Result!.Text);
    }

    [Fact]
    public async Task AnOlderSignedCatalogServedAgainIsRefusedOnceAndTheCachedNewerOneStays()
    {
        Fixture.Build(contentVersion: "7");
        string[] files = [RemoteCatalog, CatalogFiles.HashPath(RemoteCatalog), CatalogFiles.SignaturePath(RemoteCatalog)];
        // The bytes of all three files are kept in memory because the next build writes to the
        // same paths. They are put back later by index, so old and files must stay in the same
        // order.
        var old = files.Select(File.ReadAllBytes).ToArray();
        var oldCatalog = Fixture.Catalog;
        Fixture.Write("Config/hello.txt", "newer"u8.ToArray());
        // The build time is set one hour later than the old catalog's, so which one is older does
        // not depend on how fast the two builds run. The start on the next line then puts version
        // 8 into the cache.
        Fixture.Build(oldCatalog.BuildTime!.Value.AddHours(1), contentVersion: "8");
        Assert.Equal("newer", Wait((await InitializedAsync()).LoadAssetAsync<TextContent>("hello")).Result!.Text);

        // Someone with the CDN serves the old catalog, its hash and its signature again: all three are genuine.
        for (var i = 0; i < files.Length; i++)
        {
            File.WriteAllBytes(files[i], old[i]);
        }

        var content = await InitializedAsync();

        // A replayed older catalog is logged as an error, not as the warning a bad signature gets.
        // Both descriptions are part of the message, and the checks further down pin the start of
        // each: content 7 for the refused one, content 8 for the cached one.
        Assert.Equal(
            $"ContentSystem : Catalog {Fixture.RemoteCatalogUrl} refused: it is older ({oldCatalog.Description}) than the cached one ({Fixture.Catalog.Description}); the cached catalog stays.",
            Assert.Single(LogSink.Errors));
        // The source is still the remote URL although the content is the cached one, so the loaded
        // text is what tells the two versions apart.
        Assert.Equal(Fixture.RemoteCatalogUrl, content.LoadedCatalogs[0].Source);
        Assert.Equal("newer", Wait(content.LoadAssetAsync<TextContent>("hello")).Result!.Text);

        Assert.Contains("(content 7, built ", LogSink.Errors[0]);
        Assert.Contains("than the cached one (content 8, built ", LogSink.Errors[0]);

        // The catalog stage asks for the same catalog again: refused again, reported once.
        content.ClearLoadedCatalogs();
        // The load succeeds even though the served catalog is refused again, because the cached
        // newer one takes its place. The error count stays at one since the same refusal was
        // already reported.
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadContentCatalogAsync(Fixture.RemoteCatalogUrl)).Status);
        Assert.Equal("newer", Wait(content.LoadAssetAsync<TextContent>("hello")).Result!.Text);
        Assert.Single(LogSink.Errors);
    }

    /// <summary>
    /// The remote catalog sits at index 0 and the packaged one behind it at index 1. The packaged
    /// file is parsed when its Catalog property is first used, so IsRead has to be checked before
    /// Entries is touched.
    /// </summary>
    [Fact]
    public async Task BehindARemoteCatalogAPackagedOneIsReadOnlyWhenAskedAndABrokenOneFailsTheStartOnlyWhenItIsTheOneInUse()
    {
        var packaged = Path.Combine(Fixture.PackagedFolder, CatalogFiles.PackagedCatalogName);
        var content = await InitializedAsync();
        Assert.False(content.LoadedCatalogs[1].IsRead);
        Assert.NotEmpty(content.LoadedCatalogs[1].Catalog.Entries);

        File.WriteAllText(packaged, "{ not a catalog");
        // The remote catalog is in use here, so the broken packaged file goes unread and the start
        // succeeds.
        Assert.Equal(ContentStatus.Succeeded, Wait(NewSystem().InitializeAsync()).Status);

        Tamper("unreachable");
        // Earlier starts in this test left a cached catalog that would hide the broken packaged
        // one. An empty cache folder together with the unreachable server leaves the packaged
        // catalog as the only candidate, and its parse error becomes the failure of the start.
        var offline = Wait(NewSystem(Fixture.Settings with { CacheFolder = Path.Combine(Fixture.Root, "empty-cache") }).InitializeAsync());
        Assert.Equal(ContentStatus.Failed, offline.Status);
        Assert.StartsWith($"Catalog {packaged} is not valid: ", offline.Failure!.Message);
    }

    /// <summary>
    /// Assert.Same compares references, so the second Read has to return the object parsed before
    /// and not an equal copy. The last call changes nothing but the signature, made with a foreign
    /// key, and must give null: an earlier success for the same bytes and hash does not carry over.
    /// </summary>
    [Fact]
    public void ACatalogReadAgainIsTheOneParsedBeforeWhileAnotherSignatureIsVerifiedAfresh()
    {
        var bytes = File.ReadAllBytes(RemoteCatalog);
        var hash = CatalogFiles.Hash(bytes);
        var signature = File.ReadAllText(CatalogFiles.SignaturePath(RemoteCatalog));
        var publicKey = File.ReadAllText(Path.Combine(Fixture.PackagedFolder, CatalogFiles.PublicKeyName));
        var verified = new VerifiedCatalogs();

        var first = verified.Read(bytes, hash, signature, publicKey, "t");

        Assert.NotNull(first);
        Assert.Same(first, verified.Read(bytes, hash, signature, publicKey, "t"));
        Assert.Null(verified.Read(bytes, hash, CatalogFiles.Sign(bytes, CatalogFiles.GenerateKeyPair().PrivateKeyPem), publicKey, "t"));
    }

    [Fact]
    public void AKeyOrLabelFindsEachOfItsEntriesOnceInCatalogOrder()
    {
        static CatalogEntry Entry(string key, params string[] labels) => new(key, AssetType.Text, "b.bundle", key + ".txt", labels);
        // The entries hold the awkward cases. The first has the key "a", a label of the same name
        // and "ui" twice, yet Locate("a") and Locate("ui") return it once each. The third has "a"
        // only as a label, so Locate("a") gives the first and third in catalog order.
        var (a, b, c) = (Entry("a", "a", "ui", "ui"), Entry("b", "ui"), Entry("c", "a"));
        var catalog = new Catalog(1, [new BundleInfo("b.bundle", 1, new string('a', 64), BundleLocation.Packaged)], [a, b, c]);
        var loaded = new LoadedCatalog(catalog, "t", null, CatalogOrigin.Packaged, "hash", "test");

        Assert.Equal([a, b], loaded.Locate("ui"));
        Assert.Equal([a, c], loaded.Locate("a"));
        Assert.Equal([b], loaded.Locate("b"));
        Assert.Empty(loaded.Locate("d"));
    }

    /// <summary>
    /// Rows give the JSON spliced into the entry, the JSON for the bundle's location, and the
    /// error. The quotes are part of the values, which lets a row pass null, a number or a string.
    /// Numbers such as 9 and 7 stand where a known name is expected and must be refused instead of
    /// becoming an undefined enum value.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "\"type\": \"text\", \"labels\": null", "\"remote\"", "Catalog t refused: entry \"x\" needs a list of labels (empty when it has none), without empty ones." },
        { "\"type\": \"text\", \"labels\": [\"\"]", "\"remote\"", "Catalog t refused: entry \"x\" needs a list of labels (empty when it has none), without empty ones." },
        { "\"type\": 9, \"labels\": []", "\"remote\"", "Catalog t refused: entry \"x\" has the unknown type 9." },
        { "\"type\": \"text\", \"labels\": []", "7", "Catalog t refused: bundle \"b.bundle\" has the unknown location 7." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void ACatalogWithMembersOfNoKnownMeaningIsRefused(string entryMembers, string location, string error)
    {
        // With two dollar signs, interpolation takes double braces and single ones stay literal
        // JSON.
        var json = $$"""
            {"formatVersion": 1,
             "bundles": [{"name": "b.bundle", "size": 1, "sha256": "{{new string('a', 64)}}", "location": {{location}}}],
             "entries": [{"key": "x", "bundle": "b.bundle", "path": "x.txt", {{entryMembers}}}]}
            """;

        Assert.Equal(error, Assert.Throws<ContentException>(() => Catalog.Parse(Encoding.UTF8.GetBytes(json), "t")).Message);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid: a path in the patch name, a path in the
    /// base file's name, a hash of 63 digits instead of 64, a patch on a packaged bundle, and a
    /// null name. All five give the same message, so the row is the only hint to which rule failed.
    /// </summary>
    [Theory]
    [InlineData("\"../x.patch\"", "64", "\"b0.bundle\"", "\"remote\"")]
    [InlineData("\"p.patch\"", "64", "\"../b0.bundle\"", "\"remote\"")]
    [InlineData("\"p.patch\"", "63", "\"b0.bundle\"", "\"remote\"")]
    [InlineData("\"p.patch\"", "64", "\"b0.bundle\"", "\"packaged\"")]
    [InlineData("null", "64", "\"b0.bundle\"", "\"remote\"")]
    public void ACatalogWithAPatchOfUnsafeNameOrNoHashIsRefused(string name, string hashLength, string from, string location)
    {
        var hash = new string('a', int.Parse(hashLength, System.Globalization.CultureInfo.InvariantCulture));
        var json = $$"""
            {"formatVersion": 1,
             "bundles": [{"name": "b.bundle", "size": 1, "sha256": "{{new string('a', 64)}}", "location": {{location}},
                          "patches": [{"name": {{name}}, "size": 5, "sha256": "{{hash}}", "from": {{from}}, "fromSize": 9, "fromSha256": "{{new string('b', 64)}}"}]}],
             "entries": [{"key": "x", "type": "text", "bundle": "b.bundle", "path": "x.txt", "labels": []}]}
            """;

        Assert.Equal(
            "Catalog t refused: a patch of bundle \"b.bundle\" needs plain file names, sizes and SHA-256s, and only remote bundles have patches.",
            Assert.Throws<ContentException>(() => Catalog.Parse(Encoding.UTF8.GetBytes(json), "t")).Message);
    }

    [Fact]
    public async Task ARemoteCatalogThatStartsWithAByteOrderMarkIsReadLikeOneWithout()
    {
        // Hash and signature are made again over the bytes with the mark in front. Both checks
        // therefore pass, and reading the JSON is the step where the three extra bytes could
        // matter.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(RemoteCatalog)];
        File.WriteAllBytes(RemoteCatalog, bytes);
        File.WriteAllText(CatalogFiles.HashPath(RemoteCatalog), CatalogFiles.Hash(bytes));
        File.WriteAllText(CatalogFiles.SignaturePath(RemoteCatalog), CatalogFiles.Sign(bytes, Fixture.SigningKey));

        var content = await InitializedAsync();

        Assert.Empty(LogSink.Warnings);
        Assert.Equal(Fixture.RemoteCatalogUrl, content.LoadedCatalogs[0].Source);
        Assert.Equal("你好, content", Wait(content.LoadAssetAsync<TextContent>("hello")).Result!.Text);
    }

    /// <summary>
    /// The remote catalog, its hash and its signature are untouched here. Without the key to check
    /// them against the system falls back to the packaged catalog, and does not accept the remote
    /// one unverified.
    /// </summary>
    [Fact]
    public async Task WithoutAPackagedPublicKeyNoRemoteCatalogIsTrusted()
    {
        File.Delete(Path.Combine(Fixture.PackagedFolder, CatalogFiles.PublicKeyName));

        var content = await InitializedAsync();

        Assert.Single(content.LoadedCatalogs);
        Assert.Equal($"ContentSystem : Remote catalog {Fixture.RemoteCatalogUrl} not used (No public key is packaged ({Path.Combine(Fixture.PackagedFolder, CatalogFiles.PublicKeyName)}), so no remote catalog can be trusted.); using the packaged catalog.", Assert.Single(LogSink.Warnings));
    }

    /// <summary>
    /// The rows lack a scheme, use another scheme, or give only a path. On Unix, .NET parses a
    /// rooted path as an absolute file URI, so testing whether the URL is absolute would not be
    /// enough to refuse the last row.
    /// </summary>
    [Theory]
    [InlineData("not a url/catalog_12.json")]
    [InlineData("ftp://127.0.0.1/catalog_12.json")]
    [InlineData("/game/cn/catalog_12.json")]
    public async Task AMalformedRemoteCatalogUrlFallsBackToThePackagedCatalog(string url)
    {
        var content = await InitializedAsync(Fixture.Settings with { RemoteCatalogUrl = url });

        Assert.Equal([Path.Combine(Fixture.PackagedFolder, "catalog.json")], content.LoadedCatalogs.Select(locator => locator.Source));
        Assert.Equal($"ContentSystem : Remote catalog not used (the remote catalog URL '{url}' is not an http or https URL); using the packaged catalog.", Assert.Single(LogSink.Warnings));
    }

    [Fact]
    public void InitializationFailsOnlyWithoutAnyCatalog()
    {
        // Both sources are taken away: the packaged folder does not exist and no remote URL is
        // set.
        var content = NewSystem(Fixture.Settings with { PackagedFolder = Path.Combine(Fixture.Root, "none"), RemoteCatalogUrl = null });

        var init = Wait(content.InitializeAsync());

        Assert.Equal(ContentStatus.Failed, init.Status);
        Assert.Equal($"No content catalog: none is packaged at {Path.Combine(Fixture.Root, "none", "catalog.json")} and no remote catalog is available.", init.Failure!.Message);
    }

    /// <summary>
    /// Backslashes and drive prefixes are ordinary file name characters on Unix but path syntax on
    /// Windows. They are refused as well, so a catalog gets the same answer on either platform.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("sub/x.bundle")]
    [InlineData("sub\\x.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x.bundle")]
    [InlineData("")]
    public async Task ASignedCatalogNamingABundleOutsideTheCacheIsRefused(string name)
    {
        // The catalog is hashed and signed with the fixture's own key below, so it passes both
        // checks and the bundle name is the reason left to refuse it.
        var evil = new Catalog(1, [new BundleInfo(name, 10, new string('a', 64), BundleLocation.Remote)], [new CatalogEntry("x", AssetType.Text, name, "x.txt", [])]);
        var bytes = evil.ToJsonBytes();
        var path = Path.Combine(Fixture.RemoteFolder, "catalog_evil.json");
        File.WriteAllBytes(path, bytes);
        File.WriteAllText(CatalogFiles.HashPath(path), CatalogFiles.Hash(bytes));
        File.WriteAllText(CatalogFiles.SignaturePath(path), CatalogFiles.Sign(bytes, Fixture.SigningKey));
        var content = await InitializedAsync();
        // The list is emptied first, so that finding it empty after the failed load shows that the
        // refused catalog was not added.
        content.ClearLoadedCatalogs();
        var url = Fixture.RemoteCatalogUrl.Replace("catalog_12", "catalog_evil");

        var load = Wait(content.LoadContentCatalogAsync(url));

        Assert.Equal(ContentStatus.Failed, load.Status);
        Assert.Equal($"Catalog {url} refused: bundle name \"{name}\" would leave the cache folder.", load.Failure!.Message);
        Assert.Empty(content.LoadedCatalogs);
        // The normal start may have created the folder for its own catalog, so the check is for
        // the refused catalog's file.
        Assert.False(Directory.Exists(Path.Combine(Fixture.CacheFolder, "catalogs")) && File.Exists(Path.Combine(Fixture.CacheFolder, "catalogs", "catalog_evil.json")));
    }

    [Fact]
    public async Task ClearingLocatorsThenLoadingTheRemoteCatalogResolvesThroughItOnly()
    {
        var content = await InitializedAsync();
        content.ClearLoadedCatalogs();
        Assert.Equal("No content catalog is loaded to look up \"hello\".", Wait(content.LoadAssetAsync<TextContent>("hello")).Failure!.Message);

        var load = Wait(content.LoadContentCatalogAsync(Fixture.RemoteCatalogUrl));
        // Releasing the handle must neither change its status nor unload the catalog: the scene
        // below is still found through it.
        load.Release();

        Assert.Equal(ContentStatus.Succeeded, load.Status);
        Assert.Equal([Fixture.RemoteCatalogUrl], content.LoadedCatalogs.Select(locator => locator.Source));
        Assert.Equal(ContentStatus.Succeeded, Wait(content.LoadSceneAsync("GameScene")).Status);
    }
}
