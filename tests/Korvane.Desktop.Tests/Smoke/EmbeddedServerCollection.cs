namespace Korvane.Desktop.Tests.Smoke;

/// <summary>
/// The smoke tests whose app starts its embedded server, which takes this machine's default ports (8443 and the
/// real-time channel's 3002), so they never run side by side. Every other smoke test runs a server of its own on a
/// loopback address of its own, beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EmbeddedServerCollection
{
    public const string Name = "embedded server";
}
