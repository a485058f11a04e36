/*
 * Runs whole launches with the data folder on a small disk that a test can fill, free or make
 * read-only between steps. StartAsync comes first in each test, because the helpers and
 * DisposeAsync use the rig, content and disk it sets. For the full disk, the server holds its
 * bundle answers: m_Held tells the test that a download is waiting, and m_Release lets it go on
 * once the disk is full. Two tests then repair the disk and confirm the retry dialog, while the
 * third launches again from a filled cache.
 */
using System.Security.Cryptography;
using Engine;
using Engine.Scenes;
using Launcher.Launch;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Content;
using TestSupport;

namespace Launcher.Tests.Launch;

/// <summary>
/// A data folder that is full, or read-only, on a disk of the test's own: the stage that meets it shows the storage's
/// text, not the network's, and does not try again by itself; nothing in the cache is left wrong, and the retry once
/// there is room goes on to the game scene.
/// </summary>
[EngineThread]
public sealed class StorageTests : IAsyncLifetime
{
    private const string RemotePath = "demo/cn/mobile/Android/12";

    private readonly EngineContext m_Engine = TestEngine.Enter();
    /// <summary>
    /// Continuations run asynchronously so that SetResult does not run the held request handlers on
    /// the test's thread, which has frames to run next.
    /// </summary>
    private readonly TaskCompletionSource m_Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private UpdateRig m_Rig = null!;
    private TestContent m_Content = null!;
    private SmallDisk m_Disk = null!;
    /// <summary>
    /// Server threads increment this while the test thread polls it, hence Interlocked and
    /// Volatile.
    /// </summary>
    private int m_Held;

    public Task InitializeAsync() => Task.CompletedTask;

    // Through IAsyncLifetime: the test framework never calls IAsyncDisposable, and the disk would stay mounted.
    public async Task DisposeAsync()
    {
        // A test may have released the bundles already, and a second SetResult would throw.
        // Releasing here also frees handlers left waiting by a test that failed early.
        m_Release.TrySetResult();
        // The disk lies over the rig's data folder, so it goes before the rig does.
        m_Disk.Dispose();
        await m_Rig.DisposeAsync();
        m_Engine.Dispose();
    }

    private UILaunch Panel => m_Rig.Launch.UILaunch;

    private bool RetryShown => Panel.UIRetry.SceneObject.ActiveSelf;

    private string BundleFolder => Path.Combine(m_Rig.DataFolder, "ContentCache", "bundles");

    private string Lines => string.Join("\n", m_Rig.Lines.Lines.Select(line => line.Message));

    /// <summary>The content on the rig's server, its bundles held until <see cref="m_Release"/> when asked; the data folder on a disk of its own.</summary>
    private async Task StartAsync(bool holdBundles = false)
    {
        m_Rig = await UpdateRig.StartAsync(m_Engine, configure: (rig, options) =>
        {
            m_Content = TestContent.Build(rig, RemotePath, 12);
            if (holdBundles)
            {
                // The route captures the name without ".bundle", which is why the extension is
                // added again below. m_Content is read only when a request arrives, after the
                // build has set it.
                options.Routes.Add(endpoints => endpoints.MapGet($"/{RemotePath}/{{name}}.bundle", async (string name, HttpContext context) =>
                {
                    Interlocked.Increment(ref m_Held);
                    // The wait also ends when the client drops the request, so no handler outlives
                    // its connection.
                    await m_Release.Task.WaitAsync(context.RequestAborted);
                    return Results.File(Path.Combine(m_Content.Result.RemoteFolder, name + ".bundle"), "application/octet-stream", enableRangeProcessing: true);
                }));
            }
        });
        m_Rig.WriteSettings(m_Rig.Settings(), m_Rig.Settings());
        // The disk needs the rig's folder to exist, so it comes last; its size is 4 MiB, or
        // 4,194,304 bytes.
        m_Disk = SmallDisk.Over(m_Rig.DataFolder, 4 * 1024 * 1024);
    }

    /// <summary>
    /// The component's type is looked up by name because its assembly is loaded by the launch
    /// itself; until then the lookup gives null and the answer is false.
    /// </summary>
    private bool InGameScene() => Type.GetType($"{m_Content.ComponentType}, {m_Content.AssemblyName}") is { } type
        && SceneManager.LoadedScenes.Any(scene => scene.Name == "Game" && scene.RootObjects.Any(root => root.GetComponent(type) != null));

    /// <summary>Every bundle in the cache is one of the catalog's with its SHA-256, every partial file the start of one.</summary>
    private void AssertNothingCorrupted()
    {
        // A cached file that the catalog does not name fails too, as its lookup by name throws.
        var bundles = m_Content.Result.Catalog.Bundles.ToDictionary(bundle => bundle.Name);
        foreach (var file in Directory.Exists(BundleFolder) ? Directory.GetFiles(BundleFolder) : [])
        {
            var name = Path.GetFileName(file);
            var bytes = File.ReadAllBytes(file);
            if (name.EndsWith(".part", StringComparison.Ordinal))
            {
                // A file "x.bundle.part" of 40 bytes must equal the first 40 bytes of the server's
                // "x.bundle"; an empty one passes.
                var whole = File.ReadAllBytes(Path.Combine(m_Content.Result.RemoteFolder, name[..^".part".Length]));
                Assert.Equal(whole[..bytes.Length], bytes);
            }
            else
            {
                Assert.Equal(bundles[name].Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            }
        }
    }

    [Fact]
    public async Task AFullDiskDuringTheDownloadShowsTheStoragesTextWithoutResumingAndTheRetryGoesOnOnceThereIsRoom()
    {
        await StartAsync(holdBundles: true);
        m_Rig.Open();
        // Once a bundle request is held, the earlier stages are over and none of that bundle has
        // been sent, so filling the disk now hits the saving of the bundle.
        Assert.True(m_Rig.RunUntil(() => Volatile.Read(ref m_Held) > 0), Lines);

        m_Disk.Fill();
        m_Release.SetResult();
        Assert.True(m_Rig.RunUntil(() => RetryShown), Lines);

        Assert.Equal("存储空间不足或不可写，请清理后重试", Panel.UIRetry.Tips.Value);
        Assert.Equal(LaunchState.DownloadDependenciesAsync, m_Rig.Launch.LaunchState);
        Assert.Contains(m_Rig.Lines.Infos, line => line.StartsWith("DownloadDependenciesAsync Error: ", StringComparison.Ordinal) && line.Contains("could not be saved in the cache", StringComparison.Ordinal));
        // Neither a resume nor another try may be logged: repeating the request cannot make room.
        Assert.DoesNotContain(m_Rig.Lines.Warnings, line => line.Contains("resuming", StringComparison.Ordinal) || line.Contains("; trying ", StringComparison.Ordinal));
        // A count of one shows that the stage did not restart by itself; it is taken before the
        // confirm, which runs the stage again.
        Assert.Equal(1, m_Rig.Lines.Infos.Count(line => line == "GetDownloadSizeAsync Begin"));
        AssertNothingCorrupted();

        m_Disk.Free();
        Panel.UIRetry.OnConfirmButtonClick();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), Lines);
        Assert.True(InGameScene());
        AssertNothingCorrupted();
    }

    [Fact]
    public async Task AReadOnlyDataFolderFailsTheInitialisationWithTheStoragesTextAndTheRetryGoesOnOnceItCanBeWritten()
    {
        await StartAsync();
        m_Disk.ReadOnly(true);
        m_Rig.Open();
        Assert.True(m_Rig.RunUntil(() => RetryShown), Lines);

        Assert.Equal("存储空间不足或不可写，请清理后重试", Panel.UIRetry.Tips.Value);
        // A read-only folder already stops the launch at content initialisation, earlier than the
        // full disk does.
        Assert.Equal(LaunchState.InitContents, m_Rig.Launch.LaunchState);

        m_Disk.ReadOnly(false);
        Panel.UIRetry.OnConfirmButtonClick();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), Lines);
        Assert.True(InGameScene());
        AssertNothingCorrupted();
    }

    [Fact]
    public async Task AReadOnlyDataFolderWithTheWholeContentCachedStillStartsTheGame()
    {
        await StartAsync();
        m_Rig.Open();
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End")), Lines);
        // Without this, the first launch's "StartGameMain End" would satisfy the second wait at
        // once.
        m_Rig.Lines.Clear();

        m_Disk.ReadOnly(true);
        m_Rig.Open();
        // Waiting for either outcome lets a retry dialog end the wait, so the next assertion fails
        // with the log instead of a timeout.
        Assert.True(m_Rig.RunUntil(() => m_Rig.Logged("StartGameMain End") || RetryShown), Lines);

        Assert.False(RetryShown, Lines);
        // A download size of 0 shows that the second launch found the whole content in the cache
        // and had nothing to write there.
        Assert.Contains("GetDownloadSizeAsync Succeeded: Size=0", m_Rig.Lines.Infos);
        Assert.True(InGameScene());
    }
}
