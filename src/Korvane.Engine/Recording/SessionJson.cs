using System.Text.Json.Serialization;

namespace Korvane.Engine;

/// <summary>The few values the session file writes through the serializer, without reflection.</summary>
[JsonSerializable(typeof(string))]
internal sealed partial class SessionJson : JsonSerializerContext;
