using Korvane.Server;

return await ServerCommandLine.Build().Parse(args).InvokeAsync().ConfigureAwait(false);
