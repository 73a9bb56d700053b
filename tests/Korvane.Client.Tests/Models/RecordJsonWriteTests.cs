using System.Text;

namespace Korvane.Client.Tests.Models;

public class RecordJsonWriteTests
{
    [Fact]
    public void SingleLoginMessageIsThreeMembersInOrderWithExtaDataNull()
    {
        var message = new Response { code = "u", message = "dev" };

        Assert.Equal("""{"code":"u","message":"dev","extaData":null}""", RecordJson.Write(message));
    }

    [Fact]
    public void SingleLoginMessageInsideRoomDataIsOneEscapedString()
    {
        var payload = new RoomData
        {
            roomId = "QUILLMORAND01",
            message = RecordJson.Write(new Response { code = "u", message = "dev" }),
        };

        Assert.Equal(
            """{"roomId":"QUILLMORAND01","message":"{\"code\":\"u\",\"message\":\"dev\",\"extaData\":null}"}""",
            RecordJson.Write(payload));
    }

    [Fact]
    public void TwoBetLinesAreAnArrayOfTwoObjectsWithTenMembersAndNoSpaces()
    {
        List<PlayModel> lines =
        [
            Line("3", "50"),
            Line("7", "1000"),
        ];

        Assert.Equal(
            "[" +
            """{"barcode":"K17","ur_id":"42","gm_id":"1","slote_id":"88","pred_game":"3","point":"50","date":"2026-12-23","time":"08:30:05","draw_date":"2026-12-23","draw_time":"08:31:00"},""" +
            """{"barcode":"K17","ur_id":"42","gm_id":"1","slote_id":"88","pred_game":"7","point":"1000","date":"2026-12-23","time":"08:30:05","draw_date":"2026-12-23","draw_time":"08:31:00"}""" +
            "]",
            RecordJson.Write(lines));

        static PlayModel Line(string number, string stake) => new()
        {
            barcode = "K17",
            ur_id = "42",
            gm_id = "1",
            slote_id = "88",
            pred_game = number,
            point = stake,
            date = "2026-12-23",
            time = "08:30:05",
            draw_date = "2026-12-23",
            draw_time = "08:31:00",
        };
    }

    [Fact]
    public void ArraysOfRecordsWriteTheSameAsListsAndEmptyOnesAsBrackets()
    {
        Assert.Equal("[]", RecordJson.Write(new List<PlayModel>()));
        Assert.Equal("""[{"item":"a","point":"1"},null]""", RecordJson.Write(new[] { new PrintModel { item = "a", point = "1" }, null }));
        Assert.Equal("""{"gameResultData":[]}""", RecordJson.Write(new GameResultModel()));
        Assert.Equal("""{"gameResultData":null}""", RecordJson.Write(new GameResultModel { gameResultData = null! }));
    }

    [Fact]
    public void ListFieldsHoldTheirRecordsInOrder()
    {
        var history = new GameHistoryModel
        {
            gameHistoryList =
            [
                new GameHistoryData { sno = "1", gameid = "g", play = "10", win = "0", end = "10" },
                new GameHistoryData { sno = "2" },
            ],
        };

        Assert.Equal(
            """{"gameHistoryList":[{"sno":"1","gameid":"g","play":"10","win":"0","end":"10"},{"sno":"2","gameid":null,"play":null,"win":null,"end":null}]}""",
            RecordJson.Write(history));
    }

    // Every record, with every field present in declared order; a field without value is null.
    [Theory]
    [InlineData(typeof(PlayerModel), "ur_id,sadmin_id,agent_id,admin_id,stockage_id,distributer_id,name,role,userid,password,point,comm_balance,comm_per,device_name,regi_date,regi_time,regi_from,user_status,is_deleted,is_blocked")]
    [InlineData(typeof(PlayModel), "barcode,ur_id,gm_id,slote_id,pred_game,point,date,time,draw_date,draw_time")]
    [InlineData(typeof(Response), "code,message,extaData")]
    [InlineData(typeof(GameResultData), "grst_id,gm_id,slote_id,result_no,result_color,ex,date_g,draw_date,draw_time,commit,prev,nonce")]
    [InlineData(typeof(GameResponse), "roomId,data,draw_date,draw_time,slote_id,sec,commit,prev")]
    [InlineData(typeof(GameResultResponse), "roomId,slote_id,data,gm_id,result_no,result_color,ex,commit,prev,nonce")]
    [InlineData(typeof(RoomData), "roomId,message")]
    [InlineData(typeof(DrawModel), "draw_time,start_time,remain_sec,slote_id")]
    [InlineData(typeof(GameInfoModel), "gbi_id,min_bet_in,min_bet_out,max_bet_in,max_bet_out")]
    [InlineData(typeof(GameHistoryData), "sno,gameid,play,win,end")]
    [InlineData(typeof(PrintModel), "item,point")]
    [InlineData(typeof(ReportDetailModel), "name,play,win,claim,unclaim,end,com,ntp")]
    public void EmptyRecordWritesEveryFieldAsNullInDeclaredOrder(Type record, string fields)
    {
        var expected = "{" + string.Join(",", fields.Split(',').Select(f => $"\"{f}\":null")) + "}";

        Assert.Equal(expected, RecordJson.Write(Activator.CreateInstance(record)!));
    }

    [Theory]
    [InlineData(typeof(GameResultModel), """{"gameResultData":[]}""")]
    [InlineData(typeof(PlayModelList), """{"playModels":[]}""")]
    [InlineData(typeof(GameHistoryModel), """{"gameHistoryList":[]}""")]
    public void ListRecordsStartEmpty(Type record, string expected) =>
        Assert.Equal(expected, RecordJson.Write(Activator.CreateInstance(record)!));

    [Theory]
    [InlineData("a\"b", "a\\\"b")]
    [InlineData("a\\b", "a\\\\b")]
    [InlineData("/", "/")]
    [InlineData("\n\r\t\b\f", "\\n\\r\\t\\b\\f")]
    [InlineData("\u0000\u0001\u001f", "\\u0000\\u0001\\u001F")]
    [InlineData("\u007f", "\u007f")]
    [InlineData("<>&'+=", "<>&'+=")]
    [InlineData("Zürich € 𝄞 😀", "Zürich € 𝄞 😀")]
    [InlineData("\u2028\u2029\u00a0\ufeff", "\u2028\u2029\u00a0\ufeff")]
    public void TextIsWrittenWithOnlyTheEscapesJsonNeeds(string text, string expectedInside)
    {
        var json = RecordJson.Write(new PrintModel { item = text, point = "" });

        Assert.Equal("{\"item\":\"" + expectedInside + "\",\"point\":\"\"}", json);
    }

    [Fact]
    public void ALoneSurrogateBecomesTheReplacementCharacter()
    {
        // Built in code: attribute arguments cannot carry a lone surrogate.
        var text = "high " + '\ud800' + " low " + '\udc00' + " pair " + "\ud83d\ude00";

        Assert.Equal(
            "{\"item\":\"high \ufffd low \ufffd pair \ud83d\ude00\",\"point\":null}",
            RecordJson.Write(new PrintModel { item = text }));
    }

    [Fact]
    public void NonAsciiTextIsItselfInUtf8ToTheByte()
    {
        var bytes = Encoding.UTF8.GetBytes(RecordJson.Write(new PrintModel { item = "é😀", point = "\u0002" }));

        byte[] expected =
        [
            .. "{\"item\":\""u8, 0xC3, 0xA9, 0xF0, 0x9F, 0x98, 0x80,
            .. "\",\"point\":\"\\u0002\"}"u8,
        ];
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public void WrittenRecordsReadBackFieldByField()
    {
        var line = new PlayModel { barcode = "b\"\\\n", ur_id = "Ω", point = "5000" };

        Assert.True(RecordJson.TryRead<PlayModel>(RecordJson.Write(line), out var read));
        Assert.Equal(RecordJson.Write(line), RecordJson.Write(read));
        Assert.Equal("b\"\\\n", read.barcode);
        Assert.Null(read.gm_id);
    }

    [Fact]
    public void AClassWithAFieldThatIsNeitherTextNorAListOfRecordsIsNotARecord()
    {
        var error = Assert.Throws<InvalidOperationException>(() => RecordJson.Write(new NotARecord()));

        Assert.Contains(nameof(NotARecord), error.Message, StringComparison.Ordinal);
    }

    private sealed class NotARecord
    {
        public int count = 1;
    }
}
