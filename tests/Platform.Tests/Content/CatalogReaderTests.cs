/*
 * Pins down how Catalog reads its JSON: lenient about member order, unknown members and letter
 * case, strict about the kind of each value, the format version and the names. Most tests go
 * through Read, or through Error when a refusal is expected, and compare the result or the exact
 * message. ReadBundleNames is a second, looser way in that takes bundle names even from a catalog
 * the full parse would refuse. Everything happens in memory, without files or a server.
 */
using System.Text;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class CatalogReaderTests
{
    /// <summary>
    /// Has the length of a SHA-256 in hex, which is enough here because no bundle content is
    /// hashed. It is static because the static test data uses it too.
    /// </summary>
    private static readonly string s_Hash = new('a', 64);

    /// <summary>
    /// The "t" is the catalog's name in error messages, which is why the expected texts begin with
    /// "Catalog t".
    /// </summary>
    private static Catalog Read(string json) => Catalog.Parse(Encoding.UTF8.GetBytes(json), "t");

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so an exception of the JSON reader that got
    /// through unwrapped would fail the test.
    /// </summary>
    private static string Error(string json) => Assert.Throws<ContentException>(() => Read(json)).Message;

    [Fact]
    public void ACatalogReadBackIsWrittenToTheSameBytes()
    {
        var patch = new BundlePatch("b_2_from_1.patch", 7, new string('c', 64), "b_1.bundle", 9, new string('d', 64));
        // The values cover what a round trip could lose: a size beyond 32 bits, an empty bundle, a
        // patch, quotes and non-ASCII letters in a key, and an entry without labels.
        var catalog = new Catalog(
            1,
            [
                new BundleInfo("a.bundle", 0, s_Hash, BundleLocation.Packaged),
                new BundleInfo("b_2.bundle", 12_345_678_901, new string('b', 64), BundleLocation.Remote) { Patches = [patch] },
            ],
            [
                new CatalogEntry("UI/Main \"quoted\" \u4e3b", AssetType.Scene, "a.bundle", "UI/Main.json", ["ui", "起始"]),
                new CatalogEntry("Sounds/Hit", AssetType.Audio, "b_2.bundle", "Sounds/Hit.ogg", []),
            ])
        {
            ContentVersion = "7",
            BuildTime = new DateTimeOffset(2026, 12, 23, 20, 25, 0, TimeSpan.Zero),
        };
        var bytes = catalog.ToJsonBytes();

        // Writes, reads and writes again, then compares the two outputs as text, so a difference
        // shows up as readable JSON.
        Assert.Equal(Encoding.UTF8.GetString(bytes), Encoding.UTF8.GetString(Catalog.Parse(bytes, "t").ToJsonBytes()));
    }

    [Fact]
    public void MembersComeInAnyOrderUnknownOnesAreSkippedAndNamesAreReadInAnyCaseOrAsNumbers()
    {
        var catalog = Read($$"""
            {"entries": [{"labels": ["ui"], "extra": {"nested": [1, {"x": null}]}, "path": "p\u002Etxt", "bundle": "b.bundle", "type": "TEXTURE", "key": "k"},
                         {"key": "k2", "type": 3, "bundle": "b.bundle", "path": "q.txt", "labels": ["ui"]}],
             "bundles": [{"location": "Remote", "sha256": "{{s_Hash}}", "size": 3, "name": "b\u002ebundle", "comment": "x"}],
             "formatVersion": 1, "contentVersion": null, "buildTime": "2026-12-23T20:25:00+01:00"}
            """);

        var (bundle, first, second) = (Assert.Single(catalog.Bundles), catalog.Entries[0], catalog.Entries[1]);
        // A bundle without a "patches" member has null there, not an empty list.
        Assert.Equal(("b.bundle", 3, BundleLocation.Remote, null), (bundle.Name, bundle.Size, bundle.Location, bundle.Patches));
        Assert.Equal(("k", AssetType.Texture, "p.txt"), (first.Key, first.Type, first.Path));
        Assert.Equal(AssetType.Template, second.Type);
        Assert.Null(catalog.ContentVersion);
        // 20:25 at +01:00 is 19:25 UTC. DateTimeOffset equality compares the instant, so this does
        // not show which offset was kept.
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 19, 25, 0, TimeSpan.Zero), catalog.BuildTime);

        // A name or label that recurs is one string.
        Assert.Same(bundle.Name, first.Bundle);
        Assert.Same(first.Labels[0], second.Labels[0]);
    }

    public static TheoryData<string, string> Malformed => new()
    {
        { "{\"formatVersion\": 1, \"bundles\": [],\n \"entries\": [{\"key\": 5}]}", "Catalog t is not valid: \"key\" needs to be a text (line 2)." },
        { "{\"formatVersion\": \"1\", \"bundles\": [], \"entries\": []}", "Catalog t is not valid: \"formatVersion\" needs to be a whole number (line 1)." },
        { "{\"formatVersion\": 1, \"bundles\": {}, \"entries\": []}", "Catalog t is not valid: \"bundles\" needs to be a list (line 1)." },
        { "{\"formatVersion\": 1, \"bundles\": [7], \"entries\": []}", "Catalog t is not valid: a bundle needs to be an object (line 1)." },
        { $"{{\"formatVersion\": 1, \"bundles\": [{{\"name\": \"b\", \"size\": 1.5, \"sha256\": \"{s_Hash}\"}}], \"entries\": []}}", "Catalog t is not valid: \"size\" needs to be a whole number (line 1)." },
        { "{\"formatVersion\": 1, \"bundles\": [{\"location\": \"far\"}], \"entries\": []}", "Catalog t is not valid: \"location\" needs to be one of packaged, remote (line 1)." },
        { "{\"formatVersion\": 1, \"bundles\": [], \"entries\": [], \"buildTime\": \"yesterday\"}", "Catalog t is not valid: \"buildTime\" needs to be an ISO 8601 time (line 1)." },
        { "[]", "Catalog t is not valid: the catalog needs to be an object (line 1)." },
        { "null", "Catalog t is not valid: it needs \"bundles\" and \"entries\"." },
        { "{\"formatVersion\": 1, \"bundles\": null, \"entries\": []}", "Catalog t is not valid: it needs \"bundles\" and \"entries\"." },
        { "{\"formatVersion\": 2, \"bundles\": [], \"entries\": []}", "Catalog t has format version 2; this build reads 1." },
        { "{\"bundles\": [], \"entries\": [null]}", "Catalog t has format version 0; this build reads 1." },
        { "{\"formatVersion\": 1, \"bundles\": [null], \"entries\": []}", "Catalog t refused: bundle name \"\" would leave the cache folder." },
        { "{\"formatVersion\": 1, \"bundles\": [], \"entries\": [null]}", "Catalog t refused: an entry has no key or path." },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMemberOfTheWrongKindIsRefusedWithWhereItIs(string json, string error) => Assert.Equal(error, Error(json));

    /// <summary>
    /// In order: a second value after the catalog, a missing closing brace, a comment, and no input
    /// at all. Only the start of the message is compared, since the rest is the JSON reader's own
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("{\"formatVersion\": 1, \"bundles\": [], \"entries\": []} {}")]
    [InlineData("{\"formatVersion\": 1, \"bundles\": [], \"entries\": [] ")]
    [InlineData("{\"formatVersion\": 1, // a comment\n \"bundles\": [], \"entries\": []}")]
    [InlineData("")]
    public void WhatIsNotJsonIsRefusedWithTheJsonReadersWords(string json) =>
        Assert.StartsWith("Catalog t is not valid: ", Error(json));

    [Fact]
    public void TheBundleNamesAloneAreReadWithoutTheRestOfTheCatalog()
    {
        // The full parse would refuse this for its format version 9, the size given as text and
        // the numeric location. Reading only the names skips the null bundle and keeps the order
        // of the list.
        var json = Encoding.UTF8.GetBytes($$"""
            {"formatVersion": 9, "entries": [{"key": "x", "bundle": "gone.bundle"}],
             "bundles": [{"name": "a.bundle", "size": "big"}, null, {"location": 7, "name": "b.bundle", "patches": [{"from": 1}]}]}
            """);

        Assert.Equal(["a.bundle", "b.bundle"], Catalog.ReadBundleNames(json, "t"));
        // The leniency ends at the syntax: a list closed with a brace is still refused, with the
        // same exception type as in the full parse.
        Assert.StartsWith("Catalog t is not valid: ", Assert.Throws<ContentException>(() => Catalog.ReadBundleNames("{\"bundles\": [}"u8, "t")).Message);
    }
}
