using Raylib_cs;

// The client's window settings: 1280×720, vertical sync asked for, 60 frames a second. One cleared frame
// is presented, then the line the start-up benchmark waits for.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Quorvel");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0, 0, 0, 255));
Raylib.EndDrawing();
Console.WriteLine("first frame");
Raylib.CloseWindow();
