using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Server.Accounts;
using Korvane.Server.Game;
using Korvane.Server.Realtime;
using Korvane.Server.Web;

namespace Korvane.Server;

/// <summary>
/// The JSON shapes the server writes, generated at build time: the web service's replies, the draw announcements,
/// the relayed single-login notice (the Socket.IO library has its own, SocketIoJson). A trimmed or ahead-of-time compiled
/// build has no reflection-based serializer, so a reply type missing here fails in every build alike.
/// </summary>
[JsonSerializable(typeof(CodeReply))]
[JsonSerializable(typeof(Player))]
[JsonSerializable(typeof(List<PastResult>))]
[JsonSerializable(typeof(RulesReply))]
[JsonSerializable(typeof(List<VoidedDrawRecord>))]
[JsonSerializable(typeof(List<DrawStake>))]
[JsonSerializable(typeof(List<PlayedDraw>))]
[JsonSerializable(typeof(GameResponse))]
[JsonSerializable(typeof(GameResultResponse))]
[JsonSerializable(typeof(GameVoidResponse))]
[JsonSerializable(typeof(ServerNoticeResponse))]
[JsonSerializable(typeof(LoginNotice.RoomData))]
[JsonSerializable(typeof(LoginNotice.Body))]
[JsonSerializable(typeof(OperatorState))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class ServerJson : JsonSerializerContext;
