using System.Reflection;
using System.Text.Json;
using Korvane.Server.Realtime;
using ClientGameResponse = Korvane.Client.GameResponse;
using ClientGameResultResponse = Korvane.Client.GameResultResponse;
using ClientGameVoidResponse = Korvane.Client.GameVoidResponse;
using ClientServerNoticeResponse = Korvane.Client.ServerNoticeResponse;
using ServerGameResponse = Korvane.Server.Realtime.GameResponse;
using ServerGameResultResponse = Korvane.Server.Realtime.GameResultResponse;
using ServerGameVoidResponse = Korvane.Server.Realtime.GameVoidResponse;
using ServerServerNoticeResponse = Korvane.Server.Realtime.ServerNoticeResponse;

namespace Korvane.Client.Tests.Models;

/// <summary>
/// The client keeps its own records of what the server announces; each is read here from the JSON the server
/// writes, member by member, so a member renamed, added or dropped on one side fails.
/// </summary>
public sealed class ServerRecordsTests
{
    private const string Commit = "1111111111111111111111111111111111111111111111111111111111111111";
    private const string Prev = "2222222222222222222222222222222222222222222222222222222222222222";
    private const string Nonce = "3333333333333333333333333333333333333333333333333333333333333333";

    /// <summary>The server's JSON options for its announcements (RoomAnnouncer and the maintenance notice).</summary>
    private static readonly JsonSerializerOptions AnnouncementJson = new(JsonSerializerDefaults.General) { TypeInfoResolver = RealtimeJson.Default };

    private static readonly LoginNotice Login = new("Korvane", "player7", "device-9", null);

    public static TheoryData<string, Type, Type> Records => new()
    {
        { "Timer", typeof(ServerGameResponse), typeof(ClientGameResponse) },
        { "Timer before the chain", typeof(ServerGameResponse), typeof(ClientGameResponse) },
        { "GameResult", typeof(ServerGameResultResponse), typeof(ClientGameResultResponse) },
        { "GameResult before the chain", typeof(ServerGameResultResponse), typeof(ClientGameResultResponse) },
        { "GameVoid", typeof(ServerGameVoidResponse), typeof(ClientGameVoidResponse) },
        { "ServerNotice", typeof(ServerServerNoticeResponse), typeof(ClientServerNoticeResponse) },
        { "NewLogin", typeof(LoginNotice.RoomData), typeof(RoomData) },
        { "NewLogin's message", typeof(LoginNotice.Body), typeof(Response) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_client_reads_every_member_the_server_writes(string written, Type serverRecord, Type clientRecord)
    {
        var json = Written(written);

        var read = Read(clientRecord, json.GetRawText());

        var clientFields = clientRecord.GetFields(BindingFlags.Public | BindingFlags.Instance);
        var serverMembers = serverRecord.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name);
        Assert.Equal(serverMembers.Order(), clientFields.Select(f => f.Name).Order());
        foreach (var field in clientFields)
        {
            var expected = json.TryGetProperty(field.Name, out var member) ? member.GetString() : null;
            Assert.Equal((field.Name, expected), (field.Name, (string?)field.GetValue(read)));
        }
    }

    /// <summary>Each announcement as the server writes it, every member with a value of its own.</summary>
    private static JsonElement Written(string name) => name switch
    {
        "Timer" => Announced(new ServerGameResponse("Korvane", "1717", "2027-01-03", "21:30:00", "42", "17", Commit, Prev)),
        "Timer before the chain" => Announced(new ServerGameResponse("Korvane", "1717", "2027-01-03", "21:30:00", "42", "17", Commit, null)),
        "GameResult" => Announced(new ServerGameResultResponse("Korvane", "42", "1717", "9", "5", "green", "2", Commit, Prev, Nonce)),
        "GameResult before the chain" => Announced(new ServerGameResultResponse("Korvane", "42", "1717", "9", "5", "green", "2", Commit, null, Nonce)),
        "GameVoid" => Announced(new ServerGameVoidResponse("Korvane", "42", "2027-01-03", "21:30:00", "9", "5", "green", "4", Commit, Prev, Nonce)),
        "ServerNotice" => Announced(new ServerServerNoticeResponse("Korvane", "Back in five minutes")),
        "NewLogin" => Login.ToArgument(),
        "NewLogin's message" => JsonDocument.Parse(Login.ToArgument().GetProperty("message").GetString()!).RootElement.Clone(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    private static JsonElement Announced(object payload) =>
        JsonSerializer.SerializeToElement(payload, AnnouncementJson.GetTypeInfo(payload.GetType()));

    private static object Read(Type record, string text)
    {
        var arguments = new object?[] { text, null };
        var readable = (bool)typeof(RecordJson).GetMethod(nameof(RecordJson.TryRead))!.MakeGenericMethod(record).Invoke(null, arguments)!;
        Assert.True(readable, text);
        return arguments[1]!;
    }
}
