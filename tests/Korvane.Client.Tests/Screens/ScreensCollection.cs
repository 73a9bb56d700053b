namespace Korvane.Client.Tests.Screens;

/// <summary>
/// The screens' class-wide references (the sound player, the lobby, the channel) are process-wide, so the tests
/// that load screens run one after another.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ScreensCollection
{
    public const string Name = "Screens";
}
