namespace Engine.Rendering;

/// <summary>
/// Builds the frame's render list: each camera by depth with its world sprites (by sorting order) and what the
/// drawings added to it (the UI's canvases) put with that camera, then what they put over every camera. Across a change of scene the last frame drawn
/// stays until the new scene draws something, so the switch never shows a frame of bare background.
/// </summary>
public static class RenderPipeline
{
    /// <summary>The longest a change of scene keeps the last frame while the new scene draws nothing (a scene may mean to be empty).</summary>
    public const int MaxHeldFrames = 30;

    private static State Now => EngineContext.Current.Rendering;

    /// <summary>The list of the last frame, as the backend drew it (or, headless, would have).</summary>
    public static RenderList Current => Now.Current;

    public static void Build()
    {
        var rendering = Now;
        rendering.Build(rendering.Current);
    }

    public static void Build(RenderList list) => Now.Build(list);

    /// <summary>Adds what draws with the cameras from the next frame on, after those added before it.</summary>
    public static void AddDrawing(IFrameDrawing drawing) => Now.Drawings.Add(drawing);

    /// <summary>
    /// Keeps the last frame drawn for the frames in which the scenes that replace the current ones draw nothing yet
    /// (their content still loading, their first components not started).
    /// </summary>
    internal static void HoldLastFrame() => Now.HoldLastFrame();

    /// <summary>One engine's frame: its list, its drawings and the frame held across a change of scene.</summary>
    internal sealed class State
    {
        public readonly RenderList Current = new();
        public readonly List<IFrameDrawing> Drawings = [];
        private readonly List<Camera> m_Cameras = [];
        private readonly List<SpriteRenderer> m_Sprites = [];
        private readonly RenderList m_Held = new();
        private int m_HeldFrames;

        public void Build(RenderList list)
        {
            list.Clear();
            var drawings = Drawings;
            for (var i = 0; i < drawings.Count; i++)
            {
                drawings[i].Prepare();
            }

            SortCameras(m_Cameras);
            list.ClearColor = m_Cameras.Count > 0 ? m_Cameras[0].BackgroundColor : Color.FromBytes(30, 30, 36);
            SortSprites(m_Sprites);
            foreach (var camera in m_Cameras)
            {
                DrawSprites(list, camera, m_Sprites);
                Draw(list, camera);
            }

            Draw(list, camera: null);
            if (m_HeldFrames > 0)
            {
                if (list.Count == 0)
                {
                    list.CopyFrom(m_Held);
                    m_HeldFrames--;
                }
                else
                {
                    m_HeldFrames = 0;
                }

                if (m_HeldFrames == 0)
                {
                    // The old scene's textures and texts are not kept alive past the switch.
                    m_Held.Clear();
                }
            }
        }

        public void HoldLastFrame()
        {
            if (Current.Count > 0)
            {
                m_Held.CopyFrom(Current);
                m_HeldFrames = MaxHeldFrames;
            }
        }

        private void Draw(RenderList list, Camera? camera)
        {
            var drawings = Drawings;
            for (var i = 0; i < drawings.Count; i++)
            {
                drawings[i].Draw(list, camera);
            }
        }
    }

    private static void DrawSprites(RenderList list, Camera camera, List<SpriteRenderer> sprites)
    {
        var pixelsPerUnit = camera.PixelsPerUnit;
        foreach (var sprite in sprites)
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

    private static void SortCameras(List<Camera> cameras)
    {
        cameras.Clear();
        foreach (var camera in Camera.AllEnabled)
        {
            var index = cameras.Count;
            while (index > 0 && cameras[index - 1].Depth > camera.Depth)
            {
                index--;
            }

            cameras.Insert(index, camera);
        }
    }

    // A pure function of two sprites, the same for every engine.
    private static readonly Comparison<SpriteRenderer> s_DrawOrder = static (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.m_EnableOrder.CompareTo(b.m_EnableOrder);

    /// <summary>
    /// By sorting order, then enable order. The enabled sprites are listed in enable order, so a frame whose sprites
    /// already stand in order (one layer, as a rule) is not sorted at all, and one that is not sorts in n log n; the
    /// enable order, unique to each sprite, makes the unstable sort's result the stable one. Nothing is allocated.
    /// </summary>
    private static void SortSprites(List<SpriteRenderer> sprites)
    {
        sprites.Clear();
        sprites.AddRange(SpriteRenderer.AllEnabled);
        for (var i = 1; i < sprites.Count; i++)
        {
            if (s_DrawOrder(sprites[i - 1], sprites[i]) > 0)
            {
                sprites.Sort(s_DrawOrder);
                return;
            }
        }
    }
}
