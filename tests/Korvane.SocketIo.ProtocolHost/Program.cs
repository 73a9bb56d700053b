/*
 * Runs the host until Ctrl+C, which cancels its token instead of killing the process.
 */
using Korvane.SocketIo.ProtocolHost;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
try
{
    await ProtocolTestHost.RunAsync(stop.Token);
}
catch (OperationCanceledException)
{
    // Ctrl+C ends the host.
}
