using Engine;
using Platform.Content;
using TestSupport;

namespace Platform.Tests.Content;

/// <summary>A served, built content fixture, a fresh engine and a log capture for each test.</summary>
[EngineThread]
public abstract class ContentTest : IAsyncLifetime
{
    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(20);

    private readonly EngineContext m_Engine = TestEngine.Enter();

    protected MemoryLogSink LogSink { get; } = new();

    protected ContentFixture Fixture { get; private set; } = null!;

    protected virtual int BlobSize => 300_000;

    public async Task InitializeAsync()
    {
        Log.SetSinks(LogSink);
        Fixture = await ContentFixture.CreateAsync(BlobSize);
    }

    public virtual async Task DisposeAsync()
    {
        await Fixture.DisposeAsync();
        m_Engine.Dispose();
    }

    /// <summary>A content system as a new process would have it: nothing loaded, the cache as it is on disk.</summary>
    protected ContentSystem NewSystem(ContentSettings? settings = null) => new(settings ?? Fixture.Settings);

    protected async Task<ContentSystem> InitializedAsync(ContentSettings? settings = null)
    {
        var content = NewSystem(settings);
        var init = Wait(content.InitializeAsync());
        Assert.Equal(ContentStatus.Succeeded, init.Status);
        init.Release();
        await Task.CompletedTask;
        return content;
    }

    protected static T Wait<T>(T operation)
        where T : ContentOperation
    {
        Assert.True(EngineFrames.RunUntilRealtime(() => operation.IsDone, s_Timeout), $"{operation} did not complete");
        return operation;
    }
}
