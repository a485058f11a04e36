/*
 * Pins how Utility.Assembly.GetType turns a type name into a type, and when it remembers the
 * answer. Hits are cached for the whole process, so tests that assert an uncached state need a
 * name used nowhere else. Misses are not cached, which is what lets a type be found once its
 * assembly has been loaded later.
 */
using Framework.Kernel;
using Platform.CodeLoading;

namespace Framework.Tests.Kernel;

public sealed class UtilityAssemblyTests : FrameworkTestBase
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_is_invalid(string? name)
    {
        Assert.Null(Utility.Assembly.GetType(name));

        Assert.Equal(["Utility.Assembly : Type name is invalid."], LogSink.Errors);
    }

    /// <summary>
    /// A nested type is named with '+', as reflection does, and the last case already carries its
    /// assembly name.
    /// </summary>
    [Theory]
    [InlineData("System.String", typeof(string))]
    [InlineData("Framework.Kernel.Game", typeof(Game))]
    [InlineData("Framework.Tests.Kernel.ModuleA", typeof(ModuleA))]
    [InlineData("Framework.Tests.Kernel.ReferencePoolTests+ValueHolder", typeof(ReferencePoolTests.ValueHolder))]
    [InlineData("Engine.SceneObject, Engine", typeof(Engine.SceneObject))]
    public void Full_names_resolve_through_the_plain_lookup_or_an_assembly_qualified_retry(string name, Type expected)
    {
        Assert.Same(expected, Utility.Assembly.GetType(name));
        Assert.True(Utility.Assembly.IsCached(name));
        Assert.Empty(LogSink.Lines);
    }

    /// <summary>
    /// The lower-case name shows that the lookup respects case; the malformed one shows that a name
    /// that can not be parsed gives null and no exception.
    /// </summary>
    [Theory]
    [InlineData("Framework.Tests.Kernel.NoSuchType")]
    [InlineData("framework.tests.kernel.modulea")]
    [InlineData("Bad, Name, , With[[Commas")]
    public void A_miss_logs_nothing_and_is_not_cached(string name)
    {
        Assert.Null(Utility.Assembly.GetType(name));
        // The second lookup repeats the first under the same conditions: a miss must not change
        // the answer or start logging.
        Assert.Null(Utility.Assembly.GetType(name));

        Assert.False(Utility.Assembly.IsCached(name));
        Assert.Empty(LogSink.Lines);
    }

    [Fact]
    public void A_found_name_is_answered_from_the_cache()
    {
        // The cache is the process's: a name no other test looks up is uncached until this one does.
        const string Name = "Framework.Tests.Kernel.UtilityAssemblyTests+LookedUpOnce";
        Assert.False(Utility.Assembly.IsCached(Name));

        var first = Utility.Assembly.GetType(Name);

        Assert.Same(typeof(LookedUpOnce), first);
        Assert.True(Utility.Assembly.IsCached(Name));
        Assert.Same(first, Utility.Assembly.GetType(Name));
    }

    [Fact]
    public void Types_of_code_loaded_after_start_are_found_after_a_miss()
    {
        // Asked for before the load, so a list of assemblies kept from this point would lack the
        // late one and fail the checks at the end.
        Assert.NotEmpty(Utility.Assembly.GetAssemblies());
        const string Name = "LateGame.Procedures.ProcedureLate";
        // The miss has to come first: a cached null would hide the type after its assembly
        // arrives.
        Assert.Null(Utility.Assembly.GetType(Name));

        var loaded = CodeLoader.LoadCodeAssembly(LateAssembly.Build("LateGameCode", Name));

        Assert.NotNull(loaded);
        var found = Utility.Assembly.GetType(Name);
        Assert.NotNull(found);
        Assert.Same(loaded, found.Assembly);
        Assert.Contains(loaded, Utility.Assembly.GetAssemblies());
        Assert.Contains(found, Utility.Assembly.GetTypes());
    }

    private sealed class LookedUpOnce;
}
