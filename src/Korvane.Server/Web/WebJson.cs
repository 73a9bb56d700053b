using System.Text.Json.Serialization;
using Korvane.Server.Accounts;

namespace Korvane.Server.Web;

/// <summary>
/// The JSON shapes the web service and the operator's page write, generated at build time. A trimmed or ahead-of-time
/// compiled build has no reflection-based serializer, so a reply type missing here fails in every build alike.
/// </summary>
[JsonSerializable(typeof(CodeReply))]
[JsonSerializable(typeof(Player))]
[JsonSerializable(typeof(List<PastResult>))]
[JsonSerializable(typeof(RulesReply))]
[JsonSerializable(typeof(List<VoidedDrawRecord>))]
[JsonSerializable(typeof(List<DrawStake>))]
[JsonSerializable(typeof(List<PlayedDraw>))]
[JsonSerializable(typeof(OperatorState))]
internal sealed partial class WebJson : JsonSerializerContext;
