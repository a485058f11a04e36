using Raylib_cs;

// A bare Raylib-cs window that draws one text: what opening a window and showing a first frame costs on this machine,
// the floor the shell's start-up is measured against. It says when the frame is shown, as the shell does, and exits;
// with --hold it goes on drawing the same frame until it is closed, so that its memory can be read while it runs.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
Frame();
Console.WriteLine("first frame shown");
Raylib.SetTargetFPS(60);
while (args is ["--hold"] && !Raylib.WindowShouldClose())
{
    Frame();
}

Raylib.CloseWindow();

static void Frame()
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(30, 30, 36, 255));
    Raylib.DrawText("Bare window", 40, 40, 32, Color.White);
    Raylib.EndDrawing();
}
