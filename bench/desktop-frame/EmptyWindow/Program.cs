using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// The floor the desktop client's drawing is measured against: a window of the game's size, flags and frame rate
// (minus multisampling, which only matters to what is drawn) that clears the screen each frame and draws nothing.
// Prints one line after the first frame is presented, with the Unix time in milliseconds, and runs until
// SIGTERM/SIGINT, the window's close box, or the optional number of seconds given as an argument. With --msaa it
// asks for 4x multisampling as the game does, to show what that costs a frame that draws nothing.
var msaa = args.Contains("--msaa");
var limit = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
var seconds = limit is null ? double.PositiveInfinity : double.Parse(limit, CultureInfo.InvariantCulture);
var quit = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    quit = true;
});
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
{
    context.Cancel = true;
    quit = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (msaa ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(1280, 720, "Korvane empty window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened.");
    return 1;
}

Raylib.SetTargetFPS(60);
var background = new Color(5, 8, 20, 255);
var first = true;
var start = Raylib.GetTime();
while (!quit && !Raylib.WindowShouldClose() && Raylib.GetTime() - start < seconds)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
    }
}

Raylib.CloseWindow();
return 0;
