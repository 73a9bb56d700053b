namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The smoke tests each start a server on this machine's real-time channel port (3002, fixed for the client), so
/// they never run side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class FixedPortsCollection
{
    public const string Name = "fixed ports";
}
