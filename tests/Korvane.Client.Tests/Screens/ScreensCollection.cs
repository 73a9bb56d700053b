namespace Korvane.Client.Tests.Screens;

/// <summary>
/// A collection that runs its screen tests one after another. Screens no longer need it: each host has its own
/// stores, server address and class-wide references, so screen tests run side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ScreensCollection
{
    public const string Name = "Screens";
}
