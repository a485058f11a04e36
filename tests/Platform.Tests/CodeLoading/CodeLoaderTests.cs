/*
 * Checks which images CodeLoader takes and which it refuses, both metadata images judged under a
 * mode and code assemblies loaded into the process. TestImages builds the images in memory, a test
 * hands them to the loader, and the verdict is read from the return value together with the lines
 * caught in m_Log. The process loads an assembly identity only once and keeps it beyond the test,
 * so names come from TestImages.UniqueName except where a clash is the point. The constructor sets
 * the log sink after the engine context is entered, and Dispose gives the context back.
 */
using Engine;
using Platform.CodeLoading;
using TestSupport;

namespace Platform.Tests.CodeLoading;

/// <summary>
/// xUnit makes a new instance for each test case, so m_Log starts empty; the assertions that count
/// lines or expect a single error rely on that.
/// </summary>
public sealed class CodeLoaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine context is in place by the
    /// time the sink is set.
    /// </summary>
    private readonly EngineContext m_Engine = TestEngine.Enter();
    private readonly MemoryLogSink m_Log = new();

    public CodeLoaderTests()
    {
        Log.SetSinks(m_Log);
    }

    public void Dispose() => m_Engine.Dispose();

    /// <summary>
    /// Rows name the image instead of carrying bytes, because the game code cases depend on an
    /// assembly name made while the test runs. With Game.A and Game.B loaded, an image that adds
    /// Game.Extra passes SuperSet but not Consistent, and one with only Game.A fails SuperSet. A
    /// name the process has not loaded is fine for SuperSet, while Consistent needs a loaded
    /// counterpart. Mode 7 comes with a well-formed image, so only the mode can be the reason for
    /// the refusal.
    /// </summary>
    public static TheoryData<string, MetadataImageMode, MetadataImageResult> MetadataCases => new()
    {
        { "garbage", MetadataImageMode.SuperSet, MetadataImageResult.BadImageFormat },
        { "empty", MetadataImageMode.SuperSet, MetadataImageResult.BadImageFormat },
        { "module", MetadataImageMode.SuperSet, MetadataImageResult.NotAnAssembly },
        { "nameless assembly", MetadataImageMode.SuperSet, MetadataImageResult.NotAnAssembly },
        { "nameless assembly", MetadataImageMode.Consistent, MetadataImageResult.NotAnAssembly },
        { "new assembly", MetadataImageMode.SuperSet, MetadataImageResult.Ok },
        { "new assembly", MetadataImageMode.Consistent, MetadataImageResult.AssemblyNotLoaded },
        { "running assembly", MetadataImageMode.SuperSet, MetadataImageResult.Ok },
        { "running assembly", MetadataImageMode.Consistent, MetadataImageResult.Ok },
        { "loaded game code", MetadataImageMode.Consistent, MetadataImageResult.Ok },
        { "super-set of loaded game code", MetadataImageMode.SuperSet, MetadataImageResult.Ok },
        { "super-set of loaded game code", MetadataImageMode.Consistent, MetadataImageResult.ImageMismatch },
        { "subset of loaded game code", MetadataImageMode.SuperSet, MetadataImageResult.ImageMismatch },
        { "new assembly", (MetadataImageMode)7, MetadataImageResult.UnknownMode },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void MetadataImageIsValidatedAgainstTheMode(string image, MetadataImageMode mode, MetadataImageResult expected)
    {
        // Loaded in every case, though only the game code rows use it; the fresh name keeps one
        // row's assembly from clashing with another's.
        var game = TestImages.UniqueName();
        var running = TestImages.Assembly(game, "Game.A", "Game.B");
        Assert.NotNull(CodeLoader.LoadCodeAssembly(running));

        // "loaded game code" hands back the very bytes that were loaded, while the super-set and
        // subset are new images under the same assembly name. A row name without an arm throws, so
        // a misspelt row fails instead of testing the wrong image.
        var bytes = image switch
        {
            "garbage" => "MZ not really an image"u8.ToArray(),
            "empty" => [],
            "module" => TestImages.Module(),
            "nameless assembly" => TestImages.NamelessAssembly(),
            "new assembly" => TestImages.Assembly(TestImages.UniqueName(), "Game.Hello"),
            "running assembly" => File.ReadAllBytes(typeof(Platform.CodeLoading.CodeLoader).Assembly.Location),
            "loaded game code" => running,
            "super-set of loaded game code" => TestImages.Assembly(game, "Game.A", "Game.B", "Game.Extra"),
            "subset of loaded game code" => TestImages.Assembly(game, "Game.A"),
            _ => throw new ArgumentOutOfRangeException(nameof(image)),
        };

        Assert.Equal(expected, CodeLoader.LoadMetadataImage(bytes, mode));
        // Works in both directions: Ok must leave the log empty, and any other result must have
        // logged something. The code load above has to be silent too, or the Ok rows would fail.
        Assert.Equal(expected == MetadataImageResult.Ok, m_Log.Lines.Count == 0);
    }

    /// <summary>
    /// Makes four refusals in a row and compares the whole error list, so the order of the calls
    /// below must match the order of the expected messages, and the code load between them may add
    /// no error.
    /// </summary>
    [Fact]
    public void RefusalsSayWhy()
    {
        CodeLoader.LoadMetadataImage(TestImages.Module(), MetadataImageMode.SuperSet);
        var game = TestImages.UniqueName();
        CodeLoader.LoadCodeAssembly(TestImages.Assembly(game, "Game.A", "Game.B"));
        // The running assembly has Game.A and Game.B and this image only Game.A, so the message
        // has to name Game.B as the missing type.
        CodeLoader.LoadMetadataImage(TestImages.Assembly(game, "Game.A"), MetadataImageMode.SuperSet);
        CodeLoader.LoadMetadataImage(TestImages.Assembly(TestImages.UniqueName()), (MetadataImageMode)7);
        // This name is never loaded as code, which leaves Consistent without an assembly to
        // compare with.
        var name = TestImages.UniqueName();
        CodeLoader.LoadMetadataImage(TestImages.Assembly(name), MetadataImageMode.Consistent);

        Assert.Equal(
        [
            "CodeLoader : refused metadata image, the metadata has no assembly definition.",
            $"CodeLoader : metadata image of '{game}' lacks the running type 'Game.B'.",
            "CodeLoader : unknown metadata image mode 7.",
            $"CodeLoader : metadata image of '{name}' matches no assembly of the process.",
        ], m_Log.Errors);
    }

    [Fact]
    public void SameMetadataImageTwiceIsOkAndAnotherImageOfThatNameIsAConflict()
    {
        var name = TestImages.UniqueName();
        var first = TestImages.Assembly(name, "Game.A");
        // Same name and same type as the first, yet it must count as a different image: matching
        // names and types are not enough to pass as a repeat.
        var second = TestImages.Assembly(name, "Game.A");

        Assert.Equal(MetadataImageResult.Ok, CodeLoader.LoadMetadataImage(first, MetadataImageMode.SuperSet));
        Assert.Equal(MetadataImageResult.Ok, CodeLoader.LoadMetadataImage(first, MetadataImageMode.SuperSet));
        Assert.True(CodeLoader.HasMetadataImage(name));
        Assert.Equal(MetadataImageResult.IdentityConflict, CodeLoader.LoadMetadataImage(second, MetadataImageMode.SuperSet));

        // A single error for three calls shows that loading the first image again was accepted
        // silently.
        var line = Assert.Single(m_Log.Errors);
        Assert.StartsWith($"CodeLoader : a different metadata image of '{name}' is already loaded (module ", line);
    }

    [Fact]
    public void CodeAssemblyTypesResolveByNameAndItsComponentsCanBeAdded()
    {
        var name = TestImages.UniqueName();
        // The types are built on Component so that AddComponent can take Game.Hud further down.
        var image = TestImages.Assembly(name, typeof(Component), "Game.Hud", "Game.Player");

        var assembly = CodeLoader.LoadCodeAssembly(image);

        Assert.NotNull(assembly);
        Assert.Contains(assembly, AppDomain.CurrentDomain.GetAssemblies());
        // Looks the type up through the runtime by its assembly-qualified name, not through the
        // returned assembly. Both ways must give the same Type object; a second loaded copy of the
        // assembly would give a different one.
        var hud = Type.GetType($"Game.Hud, {name}");
        Assert.NotNull(hud);
        Assert.Same(hud, assembly.GetType("Game.Hud"));
        var component = new SceneObject("Holder").AddComponent(hud);
        Assert.Equal("Game.Hud", component.GetType().FullName);
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void SameCodeImageAgainLoadsNothingAndAnotherImageUnderALoadedNameIsRefused()
    {
        var name = TestImages.UniqueName();
        var image = TestImages.Assembly(name, "Game.Once");
        var first = CodeLoader.LoadCodeAssembly(image);
        // Counted before the other two calls, so that 1 here and 1 at the end show that neither of
        // them added an assembly.
        var countAfterFirst = AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == name);

        // The spread copies the bytes into a new array, so the loader has to recognise the image
        // by its content and not by the array reference.
        var again = CodeLoader.LoadCodeAssembly([.. image]);
        var other = TestImages.Assembly(name, "Game.Once");
        var refused = CodeLoader.LoadCodeAssembly(other);

        Assert.Same(first, again);
        Assert.Equal(1, countAfterFirst);
        Assert.Equal(1, AppDomain.CurrentDomain.GetAssemblies().Count(a => a.GetName().Name == name));
        Assert.Null(refused);
        var line = Assert.Single(m_Log.Errors);
        // The message must identify the loaded image by full name and module version id. The text
        // is checked only up to "refused " and then from its end, which leaves the description of
        // the refused image open.
        Assert.StartsWith($"CodeLoader : assembly '{name}' is already loaded from a different image ({name}, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null, module {first!.ManifestModule.ModuleVersionId}); refused ", line);
        Assert.EndsWith(". Restart the application to run the new code.", line);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("module")]
    [InlineData("shadows a framework assembly")]
    public void BadCodeImagesAreRefusedWithAnError(string image)
    {
        // The default arm serves the "shadows" row: a valid image that takes the name Engine,
        // which the process already holds.
        var bytes = image switch
        {
            "garbage" => new byte[] { 1, 2, 3 },
            "module" => TestImages.Module(),
            _ => TestImages.Assembly("Engine", "Engine.Fake"),
        };

        Assert.Null(CodeLoader.LoadCodeAssembly(bytes));

        var line = Assert.Single(m_Log.Errors);
        // The shadowing image is well-formed, so it is refused for its name, with the message a
        // second game image would get; the other two are refused as images.
        Assert.StartsWith(image == "shadows a framework assembly" ? "CodeLoader : assembly 'Engine' is already loaded from a different image" : "CodeLoader : refused code assembly image, ", line);
    }
}
