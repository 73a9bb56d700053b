using System.Text;
using Korvane.Client.Platform;
using Korvane.Client.Tests.Screens;
using Korvane.Engine;

namespace Korvane.Client.Tests.Recording;

/// <summary>
/// A session played through the headless host is recorded, then replayed with no network: identical when nothing
/// changed, and the first frame that differs named when a recorded reply is changed.
/// </summary>
public sealed class SessionReplayTests
{
    [Fact]
    public void A_recorded_sign_in_replays_identical_frame_by_frame()
    {
        var session = RecordedSessions.SignInToTheLobby();

        var result = Replay(session);

        Assert.True(result.IsIdentical, result.Message);
        Assert.Equal($"replayed {result.Frame} frames: identical", result.Message);
        Assert.True(result.Frame > 100);
    }

    [Fact]
    public void The_recording_holds_the_password_only_as_a_mark_of_its_length()
    {
        var text = Encoding.UTF8.GetString(RecordedSessions.SignInToTheLobby());

        Assert.DoesNotContain(ScreenHost.Password, text, StringComparison.Ordinal);
        Assert.Contains($"password={SessionFormat.SecretMark(ScreenHost.Password.Length)}", text, StringComparison.Ordinal);
        Assert.Contains($"\"hidden\":{ScreenHost.Password.Length}", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("sign-in-to-the-lobby.ksession", "getUserByUserid/", "2750", "2751", "expected «label Dashboard/TopBar/balanceText: 2750», got «label Dashboard/TopBar/balanceText: 2751»")]
    [InlineData("sign-in-to-the-lobby.ksession", "authenticateUser/", "success", "not_match", "expected «emit 0 NewLogin {\"roomId\":\"QUILLMORAND01\",\"message\":\"{\\\"code\\\":\\\"player7\\\",\\\"message\\\":\\\"device-A1\\\",\\\"extaData\\\":null}\"}», got «label Login/LoginPanel/btnLogin/caption: Login»")]
    [InlineData("a-draw-won-and-claimed.ksession", "getResults/", "\\\"result_no\\\":\\\"6\\\"", "\\\"result_no\\\":\\\"7\\\"", "expected «label Korvane/resultHolders/ResBox0/resText: 6», got «label Korvane/resultHolders/ResBox0/resText: 7»")]
    [InlineData("a-draw-won-and-claimed.ksession", "checkWin/", "900", "90", "got «label Korvane/")]
    public void One_changed_reply_is_reported_at_the_frame_it_reaches_the_game(string file, string endpoint, string recorded, string changed, string difference)
    {
        var session = RecordedSessions.Plays[file]();
        var lines = Encoding.UTF8.GetString(session).Split('\n');
        var request = RequestNumber(lines, endpoint);
        var reply = Array.FindIndex(lines, l => l.StartsWith("{\"k\":\"reply\",\"id\":" + request + ",", StringComparison.Ordinal));
        Assert.Contains(recorded, lines[reply], StringComparison.Ordinal);
        lines[reply] = lines[reply].Replace(recorded, changed, StringComparison.Ordinal);

        // A reply reaches the game before the frame after the last one recorded ahead of it; every frame before matches.
        var replyFrame = lines.Take(reply).Count(l => l.StartsWith("{\"k\":\"frame\"", StringComparison.Ordinal)) + 1;

        var result = Replay(Encoding.UTF8.GetBytes(string.Join('\n', lines)));

        Assert.False(result.IsIdentical);
        Assert.Equal(replyFrame, result.Frame);
        Assert.StartsWith($"first divergence at frame {replyFrame} (t = ", result.Message, StringComparison.Ordinal);
        Assert.True(result.Message.Contains(difference, StringComparison.Ordinal), result.Message);
    }

    [Theory]
    [InlineData("""{"k":"korvane-session","v":2,"local":"2026-12-24T18:30:00.0000000+01:00"}""", "format version 2; this build reads versions up to 1")]
    [InlineData("""{"k":"frame","t":0}""", "not a Korvane session")]
    [InlineData("""{"k":"korvane-session","v":1,"local":"2026-12-24T18:30:00.0000000+01:00"}""" + "\n" + """{"k":"wheel","dy":1}""", "kind 'wheel'")]
    [InlineData("""{"k":"korvane-session","v":1,"local":"2026-12-24T18:30:00.0000000+01:00"}""" + "\n" + """{"k":"start","screen":"Login"}""" + "\n" + """{"k":"frame","d":0.1,"keys":["Hyper"]}""", "'Hyper' is no Key")]
    [InlineData("", "empty")]
    public void A_file_this_build_cannot_read_exactly_is_refused_with_the_reason(string text, string reason)
    {
        var refused = Assert.Throws<InvalidDataException>(() => Replay(Encoding.UTF8.GetBytes(text)));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>Recorded by an earlier build: a change of behaviour shows here as a divergence (re-record: see <see cref="RecordedSessions"/>).</summary>
    [Theory]
    [MemberData(nameof(CommittedSessions))]
    public void A_committed_session_replays_identical(string file)
    {
        var path = RecordedSessions.Committed(file);

        var result = SessionReplay.Run(path, ScreenHost.Screens, s => s.With(ServerAddress.Default));

        Assert.True(result.IsIdentical, $"{file}: {result.Message}");
    }

    public static TheoryData<string> CommittedSessions => [.. RecordedSessions.Plays.Keys];

    internal static ReplayResult Replay(byte[] session) =>
        SessionReplay.Run(new MemoryStream(session), ScreenHost.Screens, s => s.With(ServerAddress.Default));

    /// <summary>The number of the last request recorded to <paramref name="endpoint"/>.</summary>
    private static int RequestNumber(string[] lines, string endpoint)
    {
        foreach (var line in lines.Reverse())
        {
            var at = line.LastIndexOf("\"post ", StringComparison.Ordinal);
            while (at >= 0)
            {
                var post = line[(at + 6)..line.IndexOf('"', at + 1)];
                if (post.Contains("/" + endpoint + " ", StringComparison.Ordinal))
                {
                    return int.Parse(post[..post.IndexOf(' ', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
                }

                at = at == 0 ? -1 : line.LastIndexOf("\"post ", at - 1, StringComparison.Ordinal);
            }
        }

        throw new InvalidOperationException($"No post to {endpoint} recorded.");
    }
}
