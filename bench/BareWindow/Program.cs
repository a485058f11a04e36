using Raylib_cs;

// A bare Raylib-cs window that draws one text: what opening a window and showing a first frame costs on this machine,
// the floor the shell's start-up is measured against. It says when the frame is shown, as the shell does, and exits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "Bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(30, 30, 36, 255));
Raylib.DrawText("Bare window", 40, 40, 32, Color.White);
Raylib.EndDrawing();
Console.WriteLine("first frame shown");
Raylib.CloseWindow();
