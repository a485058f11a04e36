/*
 * Checks how Image and SpriteRenderer get a texture from a content reference, with
 * ContentResolver.Loader replaced by a stub in each test. The component is disabled while its
 * reference is set, so that enabling it is what starts the load. Frame then lets a result arrive
 * before the asserts read Texture, the draw commands or the log.
 */
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Images and sprites whose texture is a content reference get it from the installed loader.</summary>
public sealed class TextureReferenceTests : UITest
{
    [Fact]
    public void ReferencedTextureIsLoadedOnceAndDrawn()
    {
        var texture = new Texture(2, 2, name: "Logo");
        var requests = new List<string>();
        ContentResolver.Loader = (reference, type) =>
        {
            requests.Add($"{reference} as {type.Name}");
            return Task.FromResult<object?>(texture);
        };
        var image = CreateRect("Logo", CreateCanvas("Canvas"), 0, 0, 10, 10).AddComponent<Image>();
        image.Enabled = false;
        image.TextureReference = ContentReference.FromKey("UI/Logo.png");

        image.Enabled = true;
        Frame();
        // Enabling a second time must not ask the loader again: requests still has to hold one
        // entry.
        image.Enabled = false;
        image.Enabled = true;
        Frame();

        Assert.Same(texture, image.Texture);
        Assert.Equal(["key 'UI/Logo.png' as Texture"], requests);
        var drawn = Assert.Single(RenderPipeline.Current.Commands.ToArray());
        Assert.Equal((RenderCommandKind.Texture, texture), (drawn.Kind, drawn.Texture));
    }

    [Fact]
    public void ATextureSetByCodeWinsOverOneStillLoading()
    {
        // Keeps the load open until SetResult, so the test decides that the texture set by code
        // comes first and the loaded one late.
        var pending = new TaskCompletionSource<object?>();
        ContentResolver.Loader = (_, _) => pending.Task;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        sprite.Enabled = false;
        sprite.TextureReference = ContentReference.FromLabel("sprites");
        sprite.Enabled = true;
        var mine = new Texture(1, 1);

        sprite.Texture = mine;
        pending.SetResult(new Texture(4, 4));
        Frame();

        Assert.Same(mine, sprite.Texture);
    }

    [Fact]
    public void AssetOfTheWrongKindOrAFailedLoadLeavesNoTexture()
    {
        // Answers are handed out in the order of the loader calls, so first has to be enabled
        // before second. The second answer throws inside the loader call itself instead of
        // returning a failed task.
        var answers = new Queue<Func<Task<object?>>>([() => Task.FromResult<object?>("not a texture"), () => throw new IOException("bundle missing")]);
        ContentResolver.Loader = (_, _) => answers.Dequeue()();
        var canvas = CreateCanvas("Canvas");
        var first = CreateRect("First", canvas, 0, 0, 10, 10).AddComponent<Image>();
        var second = CreateRect("Second", canvas, 0, 0, 10, 10).AddComponent<Image>();
        first.Enabled = second.Enabled = false;
        first.TextureReference = ContentReference.FromKey("a");
        second.TextureReference = ContentReference.FromKey("b");

        first.Enabled = true;
        second.Enabled = true;
        Frame();

        Assert.Null(first.Texture);
        Assert.Null(second.Texture);
        Assert.Equal(["Content key 'a' is not a Texture."], LogSink.Warnings);
        Assert.Equal(["Content key 'b' could not be loaded: bundle missing"], LogSink.Errors);
    }
}
