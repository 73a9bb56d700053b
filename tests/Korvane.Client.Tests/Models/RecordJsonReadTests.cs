using System.Globalization;

namespace Korvane.Client.Tests.Models;

public class RecordJsonReadTests
{
    [Fact]
    public void MembersTheRecordDoesNotDeclareAreIgnored()
    {
        const string reply = """{"code":"success","extra":{"deep":[1,{"x":null}]},"message":"ok","list":[true],"n":7}""";

        Assert.True(RecordJson.TryRead<Response>(reply, out var response));
        Assert.Equal("success", response.code);
        Assert.Equal("ok", response.message);
        Assert.Null(response.extaData);
    }

    [Fact]
    public void MembersMatchByExactName()
    {
        Assert.True(RecordJson.TryRead<Response>("""{"Code":"A","CODE":"B","extraData":"C","code ":"D"}""", out var response));

        Assert.Null(response.code);
        Assert.Null(response.extaData);
    }

    [Theory]
    [InlineData("""{"point":1500}""", "1500")]
    [InlineData("""{"point":-2}""", "-2")]
    [InlineData("""{"point":1.5e3}""", "1.5e3")]
    [InlineData("""{"point":true}""", "true")]
    [InlineData("""{"point":false}""", "false")]
    [InlineData("""{"point":"1500"}""", "1500")]
    [InlineData("""{"point":""}""", "")]
    [InlineData("""{"point":null}""", null)]
    [InlineData("""{}""", null)]
    [InlineData("""{"point":"a\"b\\c\/d\u00e9\n\ud83d\ude00"}""", "a\"b\\c/dé\n😀")]
    public void TextFieldsTakeStringsNumbersAndBooleansAsTheirJsonText(string json, string? expected)
    {
        Assert.True(RecordJson.TryRead<PrintModel>(json, out var record));

        Assert.Equal(expected, record.point);
    }

    [Fact]
    public void ResultListReadsElementByElementInOrder()
    {
        const string reply = """
            {"gameResultData":[
              {"grst_id":"9","result_no":"4","ex":"2"},
              {"grst_id":"8","result_no":"0","ex":""},
              {"grst_id":"7","result_no":"6"}
            ]}
            """;

        Assert.True(RecordJson.TryRead<GameResultModel>(reply, out var results));

        Assert.Equal(["4", "0", "6"], results.gameResultData.Select(r => r.result_no));
        Assert.Equal(["2", "", null], results.gameResultData.Select(r => r.ex));
    }

    [Theory]
    [InlineData("""{"gameResultData":[]}""")]
    [InlineData("""{"gameResultData":null}""")]
    [InlineData("""{}""")]
    public void ResultListWithoutEntriesHoldsNoResults(string reply)
    {
        Assert.True(RecordJson.TryRead<GameResultModel>(reply, out var results));

        Assert.Empty(results.gameResultData);
    }

    [Theory]
    [InlineData("""[{"code":"success"}]""")]
    [InlineData("""[]""")]
    [InlineData("\"success\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("success")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("{\"code\":\"success\"")]
    [InlineData("""{"code":"success"}{"code":"x"}""")]
    [InlineData("""{"code":"success"} trailing""")]
    [InlineData("""{"code":"success",}""")]
    [InlineData("""{/* note */"code":"success"}""")]
    [InlineData("""{'code':'success'}""")]
    [InlineData("""{"code":{"inner":"x"}}""")]
    [InlineData("""{"code":["success"]}""")]
    [InlineData("""{"code":"\ud800"}""")]
    [InlineData("""{"code":"bad \x escape"}""")]
    public void TextThatIsNotOneFittingObjectIsUnreadable(string text)
    {
        Assert.False(RecordJson.TryRead<Response>(text, out var response));
        Assert.Null(response);
    }

    [Theory]
    [InlineData("""{"gameResultData":[1]}""")]
    [InlineData("""{"gameResultData":[null]}""")]
    [InlineData("""{"gameResultData":[{"result_no":"1"},"2"]}""")]
    [InlineData("""{"gameResultData":[[{"result_no":"1"}]]}""")]
    [InlineData("""{"gameResultData":[{"result_no":{"n":1}}]}""")]
    [InlineData("""{"gameResultData":"none"}""")]
    [InlineData("""{"gameResultData":{"result_no":"1"}}""")]
    [InlineData("""{"gameResultData":0}""")]
    public void ResultListOfAnythingButObjectsIsUnreadable(string text) =>
        Assert.False(RecordJson.TryRead<GameResultModel>(text, out _));

    [Fact]
    public void NullTextIsUnreadable() => Assert.False(RecordJson.TryRead<Response>(null, out _));

    [Fact]
    public void HugeTextIsUnreadableEvenWhereOnlyAnUnknownMemberIsLong()
    {
        var huge = """{"code":"success","padding":" """ + new string('x', RecordJson.MaxTextLength) + "\"}";

        Assert.False(RecordJson.TryRead<Response>(huge, out _));
    }

    [Theory]
    [InlineData("\"{0}\"", RecordJson.MaxFieldLength, true)]
    [InlineData("\"{0}\"", RecordJson.MaxFieldLength + 1, false)]
    [InlineData("{0}", RecordJson.MaxFieldLength, true)]
    [InlineData("{0}", RecordJson.MaxFieldLength + 1, false)]
    public void AFieldIsReadUpToItsLimitAndALongerOneMakesTheRecordUnreadable(string form, int length, bool readable)
    {
        var value = string.Format(CultureInfo.InvariantCulture, form, new string('7', length));

        Assert.Equal(readable, RecordJson.TryRead<GameResponse>("""{"roomId":"Korvane","sec":""" + value + "}", out _));
    }

    [Fact]
    public void DeeplyNestedUnknownMemberIsUnreadable()
    {
        var deep = """{"code":"success","x":""" + new string('[', 10_000) + new string(']', 10_000) + "}";

        Assert.False(RecordJson.TryRead<Response>(deep, out _));
    }

    [Fact]
    public void ARepeatedMemberTakesItsLastValue()
    {
        Assert.True(RecordJson.TryRead<Response>("""{"code":"first","code":"last"}""", out var response));

        Assert.Equal("last", response.code);
    }
}
