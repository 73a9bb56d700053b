/*
 * Pins down the text form of Socket.IO packets by handing literal strings to the parser, which
 * returns the decoded fields, or null for a malformed packet.
 */
namespace Korvane.SocketIo.Tests;

public sealed class SocketIoPacketTests
{
    /// <summary>
    /// The parts come in a fixed order, all but the type optional: "52-/x,4[...]" is type 5, 2
    /// attachments up to the dash, namespace "/x" up to the comma, ack id 4, then the data.
    /// </summary>
    [Theory]
    [InlineData("0", 0, "/", null, 0, null)]
    [InlineData("0/custom", 0, "/custom", null, 0, null)]
    [InlineData("0/custom,{\"token\":1}", 0, "/custom", null, 0, "{\"token\":1}")]
    [InlineData("1/custom,", 1, "/custom", null, 0, null)]
    [InlineData("2[\"joinRoom\",{\"roomId\":\"Korvane\"}]", 2, "/", null, 0, "[\"joinRoom\",{\"roomId\":\"Korvane\"}]")]
    [InlineData("2/custom,13[\"a\"]", 2, "/custom", 13L, 0, "[\"a\"]")]
    [InlineData("3/custom,7[]", 3, "/custom", 7L, 0, "[]")]
    [InlineData("52-/x,4[\"b\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]", 5, "/x", 4L, 2, "[\"b\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]")]
    [InlineData("61-9[{\"_placeholder\":true,\"num\":0}]", 6, "/", 9L, 1, "[{\"_placeholder\":true,\"num\":0}]")]
    public void Decodes_each_packet_form(string text, int type, string nsp, long? ackId, int attachments, string? data)
    {
        var packet = SocketIoPacket.Parse(text);

        Assert.NotNull(packet);
        Assert.Equal(type, (int)packet.Type);
        Assert.Equal(nsp, packet.Namespace);
        Assert.Equal(ackId, packet.AckId);
        Assert.Equal(attachments, packet.Attachments);
        // Compares raw text, so data that was reformatted on the way fails too.
        Assert.Equal(data, packet.Data?.GetRawText());
    }

    /// <summary>
    /// Among these, "51[" lacks the dash after its count, "3[1]" is an ack without an id, and the
    /// long run of nines overflows a long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("7")]
    [InlineData("2")]
    [InlineData("2{}")]
    [InlineData("2[\"connect\"]")]
    [InlineData("3[1]")]
    [InlineData("5[\"a\"]")]
    [InlineData("51[\"a\"]")]
    [InlineData("51001-[\"a\"]")]
    [InlineData("1{}")]
    [InlineData("4{\"message\":\"x\"}")]
    [InlineData("299999999999999999999[\"a\"]")]
    public void Refuses_a_malformed_packet(string text) => Assert.Null(SocketIoPacket.Parse(text));
}
