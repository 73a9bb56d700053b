using Korvane.Desktop.Startup;

return StartupOptions.CreateCommand(Environment.GetEnvironmentVariable, _ => 0).Parse(args).Invoke();
