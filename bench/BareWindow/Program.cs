using Raylib_cs;

// Opens the game's window (same size and flags), says "first frame" once the first one is presented, and keeps
// drawing until it is closed or ended.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
Raylib.InitWindow(540, 960, "Bare window");
bool first = true;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
    }
}
Raylib.CloseWindow();
