using System.Globalization;
using Korvane.Bench.DesktopFrame;

// Counts the frames an X window presents, from outside the program that draws it: the X server's DAMAGE extension
// reports each time the window's pixels change after the last report was taken, and a frame presented by Mesa's
// software renderer is one such change. Usage: FrameCounter WINDOW_ID (decimal or 0x hex; DISPLAY says where).
// Each line read from standard input is answered with "frames <count> <Unix time in ms>"; end of input ends it.
if (args.Length != 1 || !TryParseWindow(args[0], out var window))
{
    Console.Error.WriteLine("Usage: FrameCounter WINDOW_ID");
    return 2;
}

var display = X11.XOpenDisplay(null);
if (display == IntPtr.Zero)
{
    Console.Error.WriteLine("Cannot open the display.");
    return 1;
}

if (X11.XDamageQueryExtension(display, out var eventBase, out _) == 0)
{
    Console.Error.WriteLine("The X server has no DAMAGE extension.");
    return 1;
}

var damage = X11.XDamageCreate(display, window, X11.XDamageReportNonEmpty);
long frames = 0;
var counting = new Thread(() =>
{
    var xEvent = new byte[192];
    while (true)
    {
        X11.XNextEvent(display, xEvent);
        if (BitConverter.ToInt32(xEvent, 0) == eventBase + X11.XDamageNotify)
        {
            // Taking the damage re-arms the report for the next change.
            X11.XDamageSubtract(display, damage, 0, 0);
            Interlocked.Increment(ref frames);
        }
    }
})
{ IsBackground = true };
counting.Start();
Console.WriteLine("counting");

while (Console.ReadLine() is not null)
{
    Console.WriteLine(string.Create(
        CultureInfo.InvariantCulture, $"frames {Interlocked.Read(ref frames)} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
}

return 0;

static bool TryParseWindow(string text, out ulong window) =>
    text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
        ? ulong.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out window)
        : ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out window);
