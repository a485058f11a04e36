/*
 * Tests how Helper.CreateHelper picks its source and how AddOrGetComponent avoids duplicates. A
 * type name takes precedence and yields a component on a new object; without one, the custom
 * helper is used itself or copied, depending on the index and on whether it belongs to a scene.
 * Refusals return null and log a warning, so the tests check both the result and LogSink.
 * CodecHelper serves as the requested base type and LengthCodecHelper as the concrete helper.
 */
using Engine;
using Engine.Scenes;
using Framework.Kernel;

namespace Framework.Tests.Kernel;

public abstract class CodecHelper : Component;

public sealed class LengthCodecHelper : CodecHelper
{
    /// <summary>
    /// A public field, so that scene documents can fill it and a copy can be told from a fresh
    /// component by its value.
    /// </summary>
    public int Setting;
}

public sealed class HelperTests : FrameworkTestBase
{
    [Fact]
    public void A_type_name_gives_a_new_root_object_with_that_component_and_ignores_the_custom_helper()
    {
        var custom = new SceneObject("Custom").AddComponent<LengthCodecHelper>();

        var helper = Helper.CreateHelper<CodecHelper>("Framework.Tests.Kernel.LengthCodecHelper", custom);

        var created = Assert.IsType<LengthCodecHelper>(helper);
        Assert.NotSame(custom, created);
        Assert.Null(created.Transform.Parent);
        Assert.Equal("SceneObject", created.SceneObject.Name);
        Assert.Empty(LogSink.Lines);
    }

    /// <summary>
    /// The first name resolves to no type. The second resolves to a component, but one that does
    /// not derive from the requested CodecHelper.
    /// </summary>
    public static TheoryData<string, string> BadTypeNames => new()
    {
        { "Framework.Tests.Kernel.Missing", "Can not find helper type 'Framework.Tests.Kernel.Missing'." },
        { "Framework.Tests.Kernel.ModuleA", "Type 'Framework.Tests.Kernel.CodecHelper' is not assignable from 'Framework.Tests.Kernel.ModuleA'." },
    };

    [Theory]
    [MemberData(nameof(BadTypeNames))]
    public void A_type_name_of_a_missing_or_unsuitable_type_gives_nothing(string typeName, string warning)
    {
        // Counted beforehand to prove that a refused type leaves no component behind.
        var before = EngineLoop.ComponentCount;

        Assert.Null(Helper.CreateHelper<CodecHelper>(typeName, null));

        Assert.Equal([warning], LogSink.Warnings);
        Assert.Equal(before, EngineLoop.ComponentCount);
    }

    [Fact]
    public void Without_a_type_name_a_custom_helper_is_required_and_alive()
    {
        var destroyed = new SceneObject("Gone").AddComponent<LengthCodecHelper>();
        // The variable still refers to an object after this, so CreateHelper has to check that the
        // helper is alive, not just that it is non-null.
        SceneObject.Destroy(destroyed.SceneObject);

        Assert.Null(Helper.CreateHelper<CodecHelper>(null, null));
        Assert.Null(Helper.CreateHelper<CodecHelper>("", destroyed));

        Assert.Equal(
            ["You must set custom helper with 'Framework.Tests.Kernel.CodecHelper' type first.", "You must set custom helper with 'Framework.Tests.Kernel.CodecHelper' type first."],
            LogSink.Warnings);
    }

    [Fact]
    public void A_custom_helper_in_a_loaded_scene_is_used_itself_for_index_zero()
    {
        // The scene comes first so that the object made next belongs to it; a helper outside a
        // scene would be copied instead.
        SceneManager.CreateScene("Game");
        var custom = new SceneObject("Custom").AddComponent<LengthCodecHelper>();

        Assert.Same(custom, Helper.CreateHelper<CodecHelper>(null, custom));
        // A negative index is treated like zero and also returns the helper itself.
        Assert.Same(custom, Helper.CreateHelper<CodecHelper>("", custom, -1));
    }

    [Fact]
    public void A_custom_helper_is_copied_for_index_one_with_its_components()
    {
        SceneManager.CreateScene("Game");
        var custom = new SceneObject("Custom").AddComponent<LengthCodecHelper>();
        custom.Setting = 42;
        // A second component shows that the whole object is copied, not just the helper.
        custom.SceneObject.AddComponent<ModuleC>();

        var copy = Assert.IsType<LengthCodecHelper>(Helper.CreateHelper<CodecHelper>(null, custom, 1));

        Assert.NotSame(custom, copy);
        Assert.Equal(42, copy.Setting);
        Assert.NotNull(copy.GetComponent<ModuleC>());
    }

    [Fact]
    public void A_custom_helper_in_no_scene_is_copied_even_for_index_zero()
    {
        var document = SceneDocument.Parse(
            """{ "name": "HelperTemplate", "objects": [ { "name": "Template", "components": [ { "type": "Framework.Tests.Kernel.LengthCodecHelper", "fields": { "Setting": 7 } } ] } ] }""",
            "helper-template.json")!;
        // The template's root belongs to no scene, as the next assertion confirms, and that alone
        // forces a copy at the default index.
        var template = SceneTemplate.Create(document).Root!.GetComponent<LengthCodecHelper>()!;
        Assert.Null(template.SceneObject.Scene);

        var copy = Assert.IsType<LengthCodecHelper>(Helper.CreateHelper<CodecHelper>("", template));

        Assert.NotSame(template, copy);
        Assert.Equal(7, copy.Setting);
        // Unlike its template, the copy has been placed in a scene.
        Assert.NotNull(copy.SceneObject.Scene);
    }

    [Fact]
    public void AddOrGetComponent_adds_at_most_one_component()
    {
        var sceneObject = new SceneObject("Holder");

        var first = sceneObject.AddOrGetComponent<LengthCodecHelper>();
        var second = sceneObject.AddOrGetComponent<LengthCodecHelper>();

        Assert.Same(first, second);
        Assert.Single(sceneObject.GetComponents<LengthCodecHelper>());
    }

    [Fact]
    public void AddOrGetComponent_replaces_a_destroyed_component()
    {
        var sceneObject = new SceneObject("Holder");
        var first = sceneObject.AddComponent<LengthCodecHelper>();
        // The holder itself lives on; only its component is destroyed, and AddOrGetComponent must
        // not hand that one back.
        SceneObject.Destroy(first);

        var replacement = sceneObject.AddOrGetComponent<LengthCodecHelper>();

        Assert.NotSame(first, replacement);
        Assert.False(replacement.IsDestroyed);
    }
}
