namespace Korvane.Testing;

/// <summary>A signed-in player of a <see cref="TestServer"/>: its login name, its ur_id as text and its session credential.</summary>
public sealed record TestPlayer(string Name, string UrId, string Session);
