using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Korvane.Server.Realtime;

/// <summary>
/// The single-login notice "NewLogin": <c>{roomId, message}</c>, where message is the JSON text of the client's
/// reply record <c>{code: user id, message: device id, extaData}</c>. It is passed on only in the form the client
/// itself writes, so nothing a sender adds (members, padding) reaches the other clients.
/// </summary>
internal sealed record LoginNotice(string RoomId, string UserId, string DeviceId, string? ExtaData)
{
    /// <summary>The client's notice takes a few hundred bytes at most; anything larger is not one.</summary>
    public const int MaxBytes = 1024;

    private static readonly RealtimeJson Json = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    public static bool TryRead(IReadOnlyList<JsonElement> arguments, [NotNullWhen(true)] out LoginNotice? notice)
    {
        notice = null;
        if (arguments.Count == 0
            || JsonMarshal.GetRawUtf8Value(arguments[0]).Length > MaxBytes
            || !JsonMembers.TryGetString(arguments[0], "roomId", out var roomId)
            || roomId.Length is 0 or > GameChannel.MaxRoomIdLength
            || !JsonMembers.TryGetString(arguments[0], "message", out var body))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 2 });
            var root = document.RootElement;
            if (!JsonMembers.TryGetString(root, "code", out var userid) || userid.Length == 0
                || !JsonMembers.TryGetString(root, "message", out var deviceId) || deviceId.Length == 0
                || !TryExtaData(root, out var extaData))
            {
                return false;
            }

            notice = new LoginNotice(roomId, userid, deviceId, extaData);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The argument to pass on: the client's room record around its reply record, as the client writes both.</summary>
    public JsonElement ToArgument() =>
        JsonSerializer.SerializeToElement(new RoomData(RoomId, JsonSerializer.Serialize(new Body(UserId, DeviceId, ExtaData), Json.Body)), Json.RoomData);

    /// <summary>extaData is text or null (the client writes null); a missing member counts as null.</summary>
    private static bool TryExtaData(JsonElement root, out string? extaData)
    {
        extaData = null;
        if (!root.TryGetProperty("extaData", out var member) || member.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        var isText = JsonMembers.TryGetString(root, "extaData", out var text);
        extaData = text;
        return isText;
    }

    internal sealed record RoomData(string roomId, string message);

    internal sealed record Body(string code, string message, string? extaData);
}
