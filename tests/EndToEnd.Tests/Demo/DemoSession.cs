using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Desktop;
using Engine.Scenes;
using Engine.UI;
using Framework.Kernel;
using Framework.Manager;
using Framework.Procedure;
using Platform.Content;
using Platform.Host;
using Shell;
using Shell.Releases;
using Shell.Services;
using TestSupport;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// The shell started in this process as its README command starts it (development CDN and game server, the demo's
/// development host, the launch scene), driven frame by frame at a fixed frame time with scripted input, so that a
/// test plays the downloaded game and looks into its state by the names of its types.
/// </summary>
internal sealed class DemoSession : IDisposable
{
    public const float FrameTime = 1f / 60;

    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(90);

    private readonly EngineContext m_Engine;
    private readonly DevelopmentCdn m_Cdn;
    private readonly MemoryLogSink m_Log;

    private DemoSession(EngineContext engine, DevelopmentCdn cdn, MemoryLogSink log, ScriptedInput input, DesktopBackend? window)
    {
        m_Engine = engine;
        m_Cdn = cdn;
        m_Log = log;
        Input = input;
        Window = window;
    }

    public ScriptedInput Input { get; }

    public DevelopmentCdn Cdn => m_Cdn;

    /// <summary>Null when the session draws headless.</summary>
    public DesktopBackend? Window { get; }

    public MemoryLogSink Log => m_Log;

    /// <summary>The current procedure's class name; null before the game scene is there.</summary>
    public string? Procedure => SceneManager.FindFirst<Game>() == null ? null : Game.GetModule<IProcedureModule>()?.CurrentProcedure?.GetType().Name;

    /// <summary>
    /// Starts the shell in an engine of its own, current for the calling test from now on; <paramref name="faults"/>
    /// are the development CDN's, as --dev-cdn-fault takes them.
    /// </summary>
    public static DemoSession Start(string dataFolder, bool window, int width = 1280, int height = 720, string[]? faults = null)
    {
        var engine = TestEngine.Enter();
        var log = new MemoryLogSink();
        Engine.Log.SetSinks(log);
        var shell = Path.GetDirectoryName(ShellProcess.ShellDll)!;
        Application.DataFolder = dataFolder;
        Application.PackagedResourcesPath = Path.Combine(shell, "Packaged");
        ContentReferences.Install();
        Assert.True(HostLink.Install(HostChoice.DevelopmentFile(Path.Combine(shell, "DemoContent", "DevelopmentHost.json")), new ShellRelease(Task.CompletedTask)));
        var cdn = DevelopmentCdn.StartAsync(Path.Combine(shell, "DemoContent"), [.. (faults ?? []).Select(Shell.Tools.Serve.Fault.Parse)], origins: 1, CancellationToken.None).GetAwaiter().GetResult() ?? throw new InvalidOperationException("The development CDN did not start.");
        Application.PackagedResourcesPath = cdn.PackagedFolder;
        DesktopBackend? desktop = null;
        if (window)
        {
            desktop = DesktopBackend.Open(new DesktopOptions { Width = width, Height = height, Title = "Demo play test" }, out var problem)
                      ?? throw new InvalidOperationException(problem);
        }

        var input = new ScriptedInput(desktop ?? (IFrameBackend)new HeadlessBackend());
        EngineLoop.Backend = input;
        SceneManager.LoadScene(SceneDocument.Load(Path.Combine(Application.PackagedResourcesPath, StartScene.DefaultScene))!);
        return new DemoSession(engine, cdn, log, input, desktop);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            EngineLoop.Step(FrameTime);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving other threads (network, disk) a moment between frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < s_Limit, $"Waited {s_Limit.TotalSeconds} s for {what}; procedure {Procedure}, focus {Focused() ?? "none"}. Log:\n{string.Join('\n', m_Log.Lines.TakeLast(60).Select(l => $"[{l.Type}] {l.Message}"))}");
            EngineLoop.Step(FrameTime);
            Thread.Yield();
        }
    }

    /// <summary>The active scene object named <paramref name="path"/> under the active object <paramref name="root"/>.</summary>
    public static SceneObject Find(string root, string path)
    {
        var parent = SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<Transform>())
            .FirstOrDefault(t => t.SceneObject.Name == root && t.SceneObject.ActiveInHierarchy);
        Assert.True(parent != null, $"No active {root}.");
        var child = parent.Find(path);
        Assert.True(child != null, $"No {path} under {root}.");
        return child.SceneObject;
    }

    public static bool IsShown(string root) =>
        SceneManager.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<Transform>()).Any(t => t.SceneObject.Name == root && t.SceneObject.ActiveInHierarchy);

    /// <summary>Presses and releases the left button over the middle of the widget, a few frames apart like a hand.</summary>
    public void Click(SceneObject widget)
    {
        var rect = widget.UIRect!.WorldRect;
        Input.Mouse = rect.Center;
        Step(2);
        Input.MouseDown = true;
        Step(2);
        Input.MouseDown = false;
        Step(2);
    }

    public void Press(Key key)
    {
        Input.Hold(key, true);
        Step(2);
        Input.Hold(key, false);
        Step(2);
    }

    public void Press(PadButton button)
    {
        Input.Hold(button, true);
        Step(2);
        Input.Hold(button, false);
        Step(2);
    }

    /// <summary>The focused object's path under the form or screen it belongs to, as <see cref="Find"/> takes it: "MenuForm/Start".</summary>
    public static string? Focused()
    {
        var focused = UIInput.Current?.FocusedObject;
        if (focused == null)
        {
            return null;
        }

        var path = focused.Name;
        for (var t = focused.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
            if (t.Parent == null || t.SceneObject.Name.EndsWith("Form", StringComparison.Ordinal))
            {
                break;
            }
        }

        return path;
    }

    /// <summary>Saves what the window shows now (nothing headless) as docs/screenshots/NAME.png under TestResults.</summary>
    public string? Screenshot(string name)
    {
        if (Window == null)
        {
            return null;
        }

        var folder = Directory.CreateDirectory(Path.Combine(ShellRun.RepositoryRoot, "TestResults", "screenshots", "demo")).FullName;
        var path = Path.Combine(folder, name + ".png");
        File.Delete(path);
        Window.RequestScreenshot(path);
        Step();
        Assert.True(File.Exists(path), "No screenshot at " + path);
        return path;
    }

    /// <summary>
    /// Runs network work of the test to its end on the thread pool. The test itself stays on its thread: the window's
    /// drawing context belongs to the thread that opened it, so frames must not move to an await's continuation.
    /// </summary>
    public static void Block(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    public static T Block<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>The game's manager of the class named <paramref name="typeName"/> (the game's code is loaded at run time).</summary>
    public static object Manager(string typeName)
    {
        var type = Framework.Kernel.Utility.Assembly.GetType(typeName) ?? throw new InvalidOperationException("No type " + typeName);
        var get = typeof(IManagerModule).GetMethod(nameof(IManagerModule.GetManager))!.MakeGenericMethod(type);
        return get.Invoke(Game.GetModule<IManagerModule>(), null) ?? throw new InvalidOperationException("No manager " + typeName);
    }

    public static T Read<T>(object target, string property) =>
        (T)target.GetType().GetProperty(property, BindingFlags.Public | BindingFlags.Instance)!.GetValue(target)!;

    public void Dispose()
    {
        Input.ReleaseAll();
        m_Engine.Dispose();
        HostActivity.Install(null);
        Input.Shutdown();
        m_Cdn.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
