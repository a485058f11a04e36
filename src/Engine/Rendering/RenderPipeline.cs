using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Builds the frame's render list: each camera by depth with its world sprites (by sorting order) and the canvases
/// that render with it, then the overlay canvases by sorting order. Across a change of scene the last frame drawn
/// stays until the new scene draws something, so the switch never shows a frame of bare background.
/// </summary>
public static class RenderPipeline
{
    /// <summary>The longest a change of scene keeps the last frame while the new scene draws nothing (a scene may mean to be empty).</summary>
    public const int MaxHeldFrames = 30;

    private static readonly List<Camera> s_Cameras = [];
    private static readonly List<SpriteRenderer> s_Sprites = [];
    private static readonly RenderList s_Held = new();
    private static int s_HeldFrames;

    /// <summary>The list of the last frame, as the backend drew it (or, headless, would have).</summary>
    public static RenderList Current { get; } = new();

    public static void Build() => Build(Current);

    public static void Build(RenderList list)
    {
        list.Clear();
        CanvasDrawOrder.Rebuild();
        SortCameras();
        list.ClearColor = s_Cameras.Count > 0 ? s_Cameras[0].BackgroundColor : Color.FromBytes(30, 30, 36);
        SortSprites();
        foreach (var camera in s_Cameras)
        {
            DrawSprites(list, camera);
            CanvasDrawOrder.Populate(list, camera);
        }

        CanvasDrawOrder.Populate(list, camera: null);
        UIInput.Current?.PopulateFocusRing(list);
        if (s_HeldFrames > 0)
        {
            if (list.Count == 0)
            {
                list.CopyFrom(s_Held);
                s_HeldFrames--;
            }
            else
            {
                s_HeldFrames = 0;
            }

            if (s_HeldFrames == 0)
            {
                // The old scene's textures and texts are not kept alive past the switch.
                s_Held.Clear();
            }
        }
    }

    /// <summary>
    /// Keeps the last frame drawn for the frames in which the scenes that replace the current ones draw nothing yet
    /// (their content still loading, their first components not started).
    /// </summary>
    internal static void HoldLastFrame()
    {
        if (Current.Count > 0)
        {
            s_Held.CopyFrom(Current);
            s_HeldFrames = MaxHeldFrames;
        }
    }

    internal static void Reset()
    {
        s_Held.Clear();
        s_HeldFrames = 0;
    }

    private static void DrawSprites(RenderList list, Camera camera)
    {
        var pixelsPerUnit = camera.PixelsPerUnit;
        foreach (var sprite in s_Sprites)
        {
            var transform = sprite.Transform;
            var center = camera.WorldToScreenPoint(transform.Position);
            var scale = transform.LossyScale;
            var width = sprite.Size.X * MathF.Abs(scale.X) * pixelsPerUnit;
            var height = sprite.Size.Y * MathF.Abs(scale.Y) * pixelsPerUnit;
            var rect = new Rect(center.X - width / 2, center.Y - height / 2, width, height);
            if (sprite.Texture != null)
            {
                list.Texture(rect, sprite.Texture, sprite.Color, RenderList.NoClip, sprite.SceneObject);
            }
            else
            {
                list.FillRect(rect, sprite.Color, RenderList.NoClip, sprite.SceneObject);
            }
        }
    }

    private static void SortCameras()
    {
        s_Cameras.Clear();
        foreach (var camera in Camera.AllEnabled)
        {
            var index = s_Cameras.Count;
            while (index > 0 && s_Cameras[index - 1].Depth > camera.Depth)
            {
                index--;
            }

            s_Cameras.Insert(index, camera);
        }
    }

    private static void SortSprites()
    {
        s_Sprites.Clear();
        foreach (var sprite in SpriteRenderer.AllEnabled)
        {
            var index = s_Sprites.Count;
            while (index > 0 && (s_Sprites[index - 1].SortingOrder > sprite.SortingOrder ||
                                 (s_Sprites[index - 1].SortingOrder == sprite.SortingOrder && s_Sprites[index - 1].m_EnableOrder > sprite.m_EnableOrder)))
            {
                index--;
            }

            s_Sprites.Insert(index, sprite);
        }
    }
}
