using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

// The floor the desktop client's drawing is measured against: a window of the game's size, flags and frame rate
// (minus multisampling, which only matters to what is drawn) that clears the screen each frame and draws nothing.
// Prints one line after the first frame is presented, with the Unix time in milliseconds, and runs until
// SIGTERM/SIGINT, the window's close box, or the optional number of seconds given as an argument. With --msaa it
// asks for 4x multisampling, to show what that costs a frame that draws nothing. The two further floors of an
// animated frame whose picture lives in a frame texture, as the client's does:
//   --copy  copies a full-window texture to the window each frame (the least such a frame costs);
//   --quad  also turns a 440 x 440 textured quad over it, blended, about its centre (a model of the spinning wheel's
//           frame: the wheel's region drawn once).
var msaa = args.Contains("--msaa");
var copy = args.Contains("--copy") || args.Contains("--quad");
var quad = args.Contains("--quad");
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
var frame = copy ? Picture(1280, 720, round: false) : default;
var wheel = quad ? Picture(440, 440, round: true) : default;
var first = true;
var start = Raylib.GetTime();
while (!quit && !Raylib.WindowShouldClose() && Raylib.GetTime() - start < seconds)
{
    Raylib.BeginDrawing();
    if (copy)
    {
        // As the client shows its frame texture: the whole of it, flipped (render textures are stored bottom up).
        Raylib.DrawTextureRec(frame.Texture, new Rectangle(0, 0, 1280, -720), Vector2.Zero, Color.White);
    }
    else
    {
        Raylib.ClearBackground(background);
    }

    if (quad)
    {
        var angle = (float)((Raylib.GetTime() - start) * 200 % 360);
        Raylib.DrawTexturePro(
            wheel.Texture, new Rectangle(0, 0, 440, -440), new Rectangle(640, 380, 440, 440), new Vector2(220, 220), angle, Color.White);
    }

    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame drawn at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
    }
}

if (copy)
{
    Raylib.UnloadRenderTexture(frame);
}

if (quad)
{
    Raylib.UnloadRenderTexture(wheel);
}

Raylib.CloseWindow();
return 0;

// A texture drawn once: bands of colour (on a round picture within its circle, transparent outside), bilinear like
// the client's rasters, so the copy samples a real picture rather than one colour.
static RenderTexture2D Picture(int width, int height, bool round)
{
    var target = Raylib.LoadRenderTexture(width, height);
    Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    Raylib.BeginTextureMode(target);
    Raylib.ClearBackground(round ? new Color(0, 0, 0, 0) : new Color(11, 16, 38, 255));
    for (var i = 0; i < 10; i++)
    {
        var color = i % 2 == 0 ? new Color(192, 40, 59, 255) : new Color(30, 42, 90, 255);
        if (round)
        {
            Raylib.DrawCircleSector(new Vector2(width / 2f, height / 2f), width / 2f, i * 36, (i + 1) * 36, 12, color);
        }
        else
        {
            Raylib.DrawRectangleGradientV(0, i * height / 10, width, height / 10, color, new Color(5, 8, 20, 255));
        }
    }

    Raylib.EndTextureMode();
    return target;
}
