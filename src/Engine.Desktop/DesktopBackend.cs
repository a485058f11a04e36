using System.Diagnostics;
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The frame backend of a desktop window: input from the window, the render list drawn with the window library
/// (canvas y-up flipped to the window's y-down), the sound device, frame pacing, and a screenshot of a chosen frame.
/// </summary>
public sealed class DesktopBackend : IFrameBackend
{
    /// <summary>The pace used when the application asks for none (-1): a desktop window need not spin a core.</summary>
    public const int DefaultFrameRate = 60;

    private readonly DesktopOptions m_Options;
    private readonly TextureCache m_Textures = new();
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();
    private readonly PadReader m_Pads = new();
    private readonly bool[] m_ButtonWasDown = new bool[3];
    private readonly int[] m_ReleasesShown = new int[3];
    private ButtonReleases? m_Releases;
    private bool m_ReleasesSynced;
    private DesktopFont? m_Font;
    private DesktopAudioDevice? m_Audio;
    private double m_NextFrameAt;
    private int m_FramesDrawn;
    private bool m_Open;
    private Rect m_Scissor = RenderList.NoClip;
    private string? m_RequestedScreenshot;
    private int m_ScreenshotCountFrom;

    private DesktopBackend(DesktopOptions options)
    {
        m_Options = options;
        m_ScreenshotCountFrom = options.ScreenshotCountWaits ? -1 : 0;
    }

    public bool CloseRequested { get; private set; }

    /// <summary>The font in use; null when no font with Chinese glyphs was found and the built-in one draws Latin only.</summary>
    public DesktopFont? Font => m_Font;

    /// <summary>Opens the window; null (and <paramref name="problem"/>) when there is no display to open it on.</summary>
    public static DesktopBackend? Open(DesktopOptions options, out string? problem)
    {
        problem = DisplayCheck.Problem();
        if (problem != null)
        {
            return null;
        }

        var backend = new DesktopBackend(options);
        backend.OpenWindow();
        return backend;
    }

    private void OpenWindow()
    {
        LibraryLog.Install();
        // The sound device and the font need no window: they are found while the window is created, which takes most of
        // the time before the first frame. Their lines come in the order they always had.
        var devices = Task.Run(OpenSoundAndFont);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);

        // The library saves a picture on every F12 press into the folder that was current when its window opened, and
        // cannot be told not to: the window opens in a folder the options choose, so a press never writes where the
        // user happens to be. Every path this process uses is a full one, so the change for that moment moves nothing else.
        var current = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(ScreenshotFolder());
        try
        {
            Raylib.InitWindow(Math.Max(1, m_Options.Width), Math.Max(1, m_Options.Height), m_Options.Title);
        }
        finally
        {
            Directory.SetCurrentDirectory(current);
        }

        WindowSystemErrors.Install();
        // The library closes the window on Escape by default; Escape is the UI's cancel key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 120);
        SetIcon();
        if (m_Options.PadMappingsPath != null)
        {
            PadReader.AddMappings(m_Options.PadMappingsPath);
        }

        m_Open = true;
        m_Releases = ButtonReleases.Open();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        var monitor = Raylib.GetCurrentMonitor();
        Screen.DisplayWidth = Raylib.GetMonitorWidth(monitor);
        Screen.DisplayHeight = Raylib.GetMonitorHeight(monitor);

        var path = devices.GetAwaiter().GetResult();
        if (m_Font == null)
        {
            Log.Warning("No font with Chinese glyphs found (install fonts-wqy-microhei or pass --font PATH); Chinese text will not show.");
        }
        else
        {
            Log.Info($"Font: {path}");
        }

        InstallServices();
    }

    /// <summary>The options' folder for the pictures of the library's F12 key, made when missing; the temporary folder when it cannot be.</summary>
    private string ScreenshotFolder()
    {
        try
        {
            return Directory.CreateDirectory(m_Options.ScreenshotFolder).FullName;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The screenshot folder {m_Options.ScreenshotFolder} cannot be made ({exception.Message}); F12 saves its pictures in {Path.GetTempPath()}.");
            return Path.GetTempPath();
        }
    }

    private void SetIcon()
    {
        if (m_Options.IconPath is not { } path || !File.Exists(path))
        {
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width > 0)
        {
            Raylib.SetWindowIcon(image);
        }

        Raylib.UnloadImage(image);
    }

    /// <summary>Opens the sound device and loads the font; the path of the font, null when none was found.</summary>
    private string? OpenSoundAndFont()
    {
        m_Audio = DesktopAudioDevice.Open(out var audioProblem);
        if (audioProblem != null)
        {
            Log.Warning(audioProblem);
        }

        var file = FontLocator.Locate(m_Options.FontPath, out var path);
        if (file != null)
        {
            m_Font = new DesktopFont(file, () => FontLocator.Fallbacks(path));
        }

        return path;
    }

    /// <summary>
    /// Makes the window's font measure text, its clipboard serve copy and paste and its sound device play the mixer
    /// (again after an engine reset).
    /// </summary>
    public void InstallServices()
    {
        Clipboard.Platform = (Raylib.GetClipboardText_, Raylib.SetClipboardText);
        AudioSystem.Output = m_Audio;
        if (m_Font != null)
        {
            Fonts.Metrics = m_Font;
        }
    }

    /// <summary>Saves the next frame drawn as a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => m_RequestedScreenshot = path;

    /// <summary>
    /// Starts counting frames toward the options' screenshot frame, from the frame being drawn (1) on; only the first
    /// call counts. Safe from any thread: a moment that a log line marks can start it.
    /// </summary>
    public void StartScreenshotCount() => Interlocked.CompareExchange(ref m_ScreenshotCountFrom, Volatile.Read(ref m_FramesDrawn), -1);

    public void PollInput()
    {
        // A window another program destroyed has nothing more to read.
        if (!m_Open || CloseRequested && WindowSystemErrors.WindowGone)
        {
            return;
        }

        if (!CloseRequested && (Raylib.WindowShouldClose() || WindowSystemErrors.WindowGone))
        {
            // Closing the window is quitting, also when another program destroyed it: the application's quit handlers
            // run as for a quit from code.
            CloseRequested = true;
            Application.Quit();
        }
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());

        var mouse = Raylib.GetMousePosition();
        Input.SetMousePosition(new Vector2(mouse.X, Screen.Height - mouse.Y));
        ReadMouseButtons();
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            Input.AddScroll(wheel);
        }

        foreach (var (key, raylibKey) in KeyMap.Keys)
        {
            Input.SetKey(key, Raylib.IsKeyDown(raylibKey));
            if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                Input.RepeatKey(key);
            }
        }

        // The queue keeps presses released again before this poll, which the key states above no longer show.
        for (var pressed = Raylib.GetKeyPressed(); pressed != 0; pressed = Raylib.GetKeyPressed())
        {
            if (KeyMap.ToKey((KeyboardKey)pressed) is var key and not Key.None)
            {
                Input.RepeatKey(key);
            }
        }

        m_Pads.Poll();
        for (var codePoint = Raylib.GetCharPressed(); codePoint != 0; codePoint = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(codePoint))
            {
                Input.AddText(char.ConvertFromUtf32(codePoint));
            }
        }
    }

    /// <summary>
    /// The buttons as the library shows them, and a click for a button released over the window (seen on the X
    /// server) without the library ever having shown it down: pressed and released between two frames.
    /// </summary>
    private void ReadMouseButtons()
    {
        // Raw releases say nothing of a window: they count while the pointer is over this one.
        m_Releases?.Read(counts: Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused());
        for (var button = 0; button < m_ButtonWasDown.Length; button++)
        {
            var down = Raylib.IsMouseButtonDown(button switch { 0 => MouseButton.Left, 1 => MouseButton.Right, _ => MouseButton.Middle });
            if (!down && m_ButtonWasDown[button])
            {
                m_ReleasesShown[button]++;
            }

            if (m_Releases != null && !m_ReleasesSynced)
            {
                // Releases of presses made before the window opened are no clicks on it.
                m_ReleasesShown[button] = m_Releases.Count(button);
            }
            else if (!down && m_Releases != null && m_Releases.Count(button) > m_ReleasesShown[button])
            {
                m_ReleasesShown[button] = m_Releases.Count(button);
                Input.SetMouseButton(button, true);
            }

            Input.SetMouseButton(button, down);
            m_ButtonWasDown[button] = down;
        }

        m_ReleasesSynced = true;
    }

    public void Render()
    {
        var list = RenderPipeline.Current;
        RenderPipeline.Build(list);

        // The GL library's drawing to a window that no longer exists can crash the process: nothing more is drawn.
        if (!m_Open || WindowSystemErrors.WindowGone)
        {
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRay(list.ClearColor));
        foreach (ref readonly var command in list.Commands)
        {
            Draw(command);
        }

        SetScissor(RenderList.NoClip);
        Volatile.Write(ref m_FramesDrawn, m_FramesDrawn + 1);
        if (m_RequestedScreenshot != null)
        {
            SaveScreenshot(m_RequestedScreenshot);
            m_RequestedScreenshot = null;
        }

        var countFrom = Volatile.Read(ref m_ScreenshotCountFrom);
        if (m_Options.ScreenshotPath != null && countFrom >= 0 && m_FramesDrawn == countFrom + Math.Max(1, m_Options.ScreenshotFrame))
        {
            SaveScreenshot(m_Options.ScreenshotPath);
            Application.Quit();
        }

        Raylib.EndDrawing();
        m_Textures.EndFrame();
    }

    public void WaitForNextFrame(int targetFrameRate)
    {
        var rate = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        var period = 1.0 / rate;
        var now = m_Clock.Elapsed.TotalSeconds;
        // After a long stall start the schedule again rather than rushing frames to catch up.
        m_NextFrameAt = now - m_NextFrameAt > period ? now + period : m_NextFrameAt + period;
        var wait = m_NextFrameAt - now;
        if (wait > 0.002)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (m_Clock.Elapsed.TotalSeconds < m_NextFrameAt)
        {
            Thread.SpinWait(50);
        }
    }

    public void Shutdown()
    {
        if (!m_Open)
        {
            return;
        }

        if (ReferenceEquals(Fonts.Metrics, m_Font))
        {
            Fonts.Metrics = FixedFontMetrics.Instance;
        }

        Clipboard.Platform = null;
        if (ReferenceEquals(AudioSystem.Output, m_Audio))
        {
            AudioSystem.Output = null;
        }

        m_Releases?.Dispose();
        m_Releases = null;
        m_Audio?.Dispose();
        m_Open = false;

        // Of a window destroyed by another program, the textures and the GL context go with the process: freeing them
        // touches the drawable that is gone.
        if (WindowSystemErrors.WindowGone)
        {
            return;
        }

        m_Font?.Dispose();
        m_Textures.Dispose();
        Raylib.CloseWindow();
    }

    private void Draw(in RenderCommand command)
    {
        SetScissor(command.Clip);
        var rect = ToWindow(command.Rect);
        var color = ToRay(command.Color);
        switch (command.Kind)
        {
            case RenderCommandKind.FillRect:
                Raylib.DrawRectangleRec(rect, color);
                break;
            case RenderCommandKind.OutlineRect:
                Raylib.DrawRectangleLinesEx(rect, command.Thickness, color);
                break;
            case RenderCommandKind.Texture when command.Texture != null:
                var texture = m_Textures.Get(command.Texture);
                var source = new Rectangle(0, 0, texture.Width, texture.Height);
                Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, color);
                break;
            case RenderCommandKind.Text when m_Font != null:
                m_Font.DrawLine(command.TextSpan, rect.X, rect.Y, rect.Height, command.FontSize, color);
                break;
            case RenderCommandKind.Text:
                DrawWithBuiltInFont(command, rect, color);
                break;
        }
    }

    /// <summary>Without a font file the library's own font draws what Latin it can.</summary>
    private static void DrawWithBuiltInFont(in RenderCommand command, Rectangle rect, RayColor color)
    {
        var font = Raylib.GetFontDefault();
        var pen = rect.X;
        foreach (var c in command.TextSpan)
        {
            Raylib.DrawTextCodepoint(font, c, new Vector2(pen, rect.Y), command.FontSize, color);
            pen += FixedFontMetrics.Instance.GetAdvance(c, command.FontSize);
        }
    }

    private void SetScissor(Rect clip)
    {
        if (clip == m_Scissor)
        {
            return;
        }

        if (m_Scissor != RenderList.NoClip)
        {
            Raylib.EndScissorMode();
        }

        m_Scissor = clip;
        if (clip != RenderList.NoClip)
        {
            var window = ToWindow(clip);
            Raylib.BeginScissorMode((int)MathF.Floor(window.X), (int)MathF.Floor(window.Y), (int)MathF.Ceiling(window.Width), (int)MathF.Ceiling(window.Height));
        }
    }

    private void SaveScreenshot(string path)
    {
        // The batch holds the last draws until flushed; reading the screen before that misses them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            if (Raylib.ExportImage(image, Path.GetFullPath(path)))
            {
                Log.Info($"Screenshot of frame {m_FramesDrawn} saved to {Path.GetFullPath(path)}");
            }
            else
            {
                Log.Error($"Screenshot could not be written to {Path.GetFullPath(path)}");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {exception.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Rectangle ToWindow(Rect rect) => new(rect.X, Screen.Height - rect.YMax, rect.Width, rect.Height);

    private static RayColor ToRay(EngineColor color) => new(color.ByteAt(0), color.ByteAt(1), color.ByteAt(2), color.ByteAt(3));
}
