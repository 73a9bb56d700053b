using Korvane.Desktop;
using Korvane.Desktop.Preview;
using Korvane.Desktop.Startup;

return StartupOptions.CreateCommand(
        Environment.GetEnvironmentVariable,
        options => DesktopApp.Run(options, PreviewScreens.Create, PreviewScreens.First))
    .Parse(args)
    .Invoke();
