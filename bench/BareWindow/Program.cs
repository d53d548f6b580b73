using Raylib_cs;

// The reference of the boot timing: a bare Raylib-cs program that opens a 1280x720 window, draws its
// first frame and ends. Timed as a whole process beside the Host's warm boot (see bench/README.md).
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.DrawText("first frame", 20, 20, 32, Color.White);
Raylib.EndDrawing();
Raylib.CloseWindow();
