using Korvane.Server;

return await ServerCommandLine.Build().Parse(args).InvokeAsync(ServerCommandLine.Invocation).ConfigureAwait(false);
