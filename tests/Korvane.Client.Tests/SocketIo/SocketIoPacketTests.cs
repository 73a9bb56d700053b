using System.Buffers;
using System.Text;
using Korvane.Protocol.SocketIo;

namespace Korvane.Client.Tests.SocketIo;

public sealed class SocketIoPacketTests
{
    [Theory]
    [InlineData("0{\"sid\":\"abc\"}", 0, "/", 0, null, "{\"sid\":\"abc\"}")]
    [InlineData("1", 1, "/", 0, null, "")]
    [InlineData("2[\"a\",1]", 2, "/", 0, null, "[\"a\",1]")]
    [InlineData("212[\"a\"]", 2, "/", 0, 12L, "[\"a\"]")]
    [InlineData("2/admin,5[\"a\"]", 2, "/admin", 0, 5L, "[\"a\"]")]
    [InlineData("0/admin", 0, "/admin", 0, null, "")]
    [InlineData("4{\"message\":\"no\"}", 4, "/", 0, null, "{\"message\":\"no\"}")]
    [InlineData("52-[\"a\",{\"_placeholder\":true,\"num\":0}]", 5, "/", 2, null, "[\"a\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("31[]", 3, "/", 0, 1L, "[]")]
    public void A_packet_is_read_into_its_parts(string text, int type, string nsp, int attachments, long? ackId, string data)
    {
        Assert.True(SocketIoPacketHeader.TryParse(text, out var header));
        Assert.Equal(((SocketIoPacketType)type, nsp, attachments, ackId), (header.Type, header.Namespace, header.Attachments, header.AckId));
        Assert.Equal(data, text[header.DataStart..]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("7[]")]
    [InlineData("x")]
    [InlineData("5[\"a\"]")]
    [InlineData("5x-[\"a\"]")]
    [InlineData("299999999999999999999[\"a\"]")]
    [InlineData("51001-[\"a\"]")]
    public void An_unreadable_packet_is_refused(string text) => Assert.False(SocketIoPacketHeader.TryParse(text, out _));

    [Theory]
    [InlineData("[\"GameStart\",{\"roomId\":\"Korvane\"}]", "GameStart", new[] { "{\"roomId\":\"Korvane\"}" })]
    [InlineData("[\"x\",\"s\",1,true,null,[ 1 , 2 ]]", "x", new[] { "\"s\"", "1", "true", "null", "[ 1 , 2 ]" })]
    [InlineData("[\"x\",\"\\u00e9 é\"]", "x", new[] { "\"\\u00e9 é\"" })]
    [InlineData("[\"only\"]", "only", new string[0])]
    public void An_event_gives_its_name_and_the_exact_text_of_each_argument(string data, string name, string[] arguments)
    {
        Assert.True(SocketIoEventText.TryRead(data, out var readName, out var readArguments));
        Assert.Equal(name, readName);
        Assert.Equal(arguments, readArguments);
    }

    [Theory]
    [InlineData(2, "/", 0, null, "42")]
    [InlineData(5, "/", 2, null, "452-")]
    [InlineData(3, "/admin", 0, 12L, "43/admin,12")]
    [InlineData(6, "/x", 1, 9L, "461-/x,9")]
    [InlineData(0, "/é", 0, null, "40/é,")]
    public void A_header_is_written_as_it_is_read(int type, string nsp, int attachments, long? ackId, string expected)
    {
        var buffer = new ArrayBufferWriter<byte>();
        SocketIoPacketHeader.Write(buffer, (SocketIoPacketType)type, nsp, attachments, ackId);

        var text = Encoding.UTF8.GetString(buffer.WrittenSpan);
        Assert.Equal(expected, text);
        Assert.True(SocketIoPacketHeader.TryParse(text[1..] + "[]", out var header));
        Assert.Equal(((SocketIoPacketType)type, nsp, attachments, ackId), (header.Type, header.Namespace, header.Attachments, header.AckId));
        Assert.Equal(text.Length - 1, header.DataStart);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("[1,\"a\"]")]
    [InlineData("[\"a\",")]
    [InlineData("abc")]
    public void Event_data_that_is_not_an_array_led_by_a_name_is_refused(string data) =>
        Assert.False(SocketIoEventText.TryRead(data, out _, out _));

    [Theory]
    [InlineData("KnockKnock", null, "42[\"KnockKnock\"]")]
    [InlineData("joinRoom", "{\"roomId\":\"QUILLMORAND01\",\"message\":\"é\"}", "42[\"joinRoom\",{\"roomId\":\"QUILLMORAND01\",\"message\":\"é\"}]")]
    [InlineData("a\"b", "\"x\"", "42[\"a\\\"b\",\"x\"]")]
    public void An_emit_is_written_with_its_argument_as_it_stands(string name, string? argument, string expected) =>
        Assert.Equal(expected, SocketIoEventText.Event(name, argument));
}
