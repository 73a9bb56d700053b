using Korvane.Client.Layouts;
using Korvane.Desktop;
using Korvane.Desktop.Platform;
using Korvane.Desktop.Startup;

NativeHeap.ReturnLargeBlocks();

return StartupOptions.CreateCommand(
        Environment.GetEnvironmentVariable,
        options => DesktopApp.Run(options, KorvaneScreens.Create, KorvaneScreens.First))
    .Parse(args)
    .Invoke();
