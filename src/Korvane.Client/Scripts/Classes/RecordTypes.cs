using System.Text.Json.Serialization;

namespace Korvane.Client;

/// <summary>
/// The record types, whose field accessors and constructors System.Text.Json's generator writes at build time.
/// <see cref="RecordShape"/> reads only these; the JSON itself is read and written by <see cref="RecordJson"/>.
/// A new record type is listed here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(DrawModel))]
[JsonSerializable(typeof(GameHistoryData))]
[JsonSerializable(typeof(GameHistoryModel))]
[JsonSerializable(typeof(DrawStakeModel))]
[JsonSerializable(typeof(GameInfoModel))]
[JsonSerializable(typeof(GameResponse))]
[JsonSerializable(typeof(GameResultData))]
[JsonSerializable(typeof(GameResultModel))]
[JsonSerializable(typeof(GameResultResponse))]
[JsonSerializable(typeof(GameVoidResponse))]
[JsonSerializable(typeof(ServerNoticeResponse))]
[JsonSerializable(typeof(PlayModel))]
[JsonSerializable(typeof(PlayModelList))]
[JsonSerializable(typeof(PlayerModel))]
[JsonSerializable(typeof(PrintModel))]
[JsonSerializable(typeof(ReportDetailModel))]
[JsonSerializable(typeof(Response))]
[JsonSerializable(typeof(RoomData))]
[JsonSerializable(typeof(RulesModel))]
[JsonSerializable(typeof(MyDrawModel))]
[JsonSerializable(typeof(VoidedDrawData))]
internal sealed partial class RecordTypes : JsonSerializerContext;
