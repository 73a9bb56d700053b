using System.Text.Json;
using Korvane.Client.Platform;
using Korvane.Client.Platform.SocketIo;

namespace Korvane.Client.Tests.Screens;

/// <summary>The login screen's channel on the real Socket.IO client, against the official Node socket.io server.</summary>
public sealed class GameSocketOfficialServerTests : IDisposable
{
    private readonly TestCertificate _certificate = new();

    public void Dispose() => _certificate.Dispose();

    [Fact]
    public void The_login_screen_knocks_joins_the_app_room_and_its_login_notice_reaches_the_server_byte_exact()
    {
        const string newLogin =
            """{"roomId":"QUILLMORAND01","message":"{\"code\":\"player7\",\"message\":\"device-A1\",\"extaData\":null}"}""";
        using var server = OfficialSocketIoServer.Start(_certificate);
        var pin = CertificatePin.For("localhost", _certificate.Certificate);
        using var app = new ScreenHost(
            realSockets: (main, logs) => new SocketIoClientFactory(main, logs, new SocketIoOptions { CertificatePin = pin }),
            server: new ServerAddress(ServerAddress.DefaultWebHost, server.Port));
        app.Start("Login");
        RunFramesUntil(app, () => server.Packets.Count >= 2, "the connect handler's emits");

        app.Host.Type("userid", ScreenHost.UserId);
        app.Host.Type("password", ScreenHost.Password);
        app.Host.Click("btnLogin");
        app.Web.Single("authenticateUser/").Reply("""{"code":"success"}""");
        RunFramesUntil(app, () => server.Packets.Count >= 3, "the login notice");

        Assert.Equal(
            [
                """2["KnockKnock"]""",
                """2["joinRoom",{"roomId":"QUILLMORAND01","message":"this is test message"}]""",
                "2[\"NewLogin\"," + newLogin + "]",
            ],
            server.Packets);
        var notice = server.WaitForEvent("NewLogin")["args"]![0]!;
        Assert.Equal("""{"code":"player7","message":"device-A1","extaData":null}""", (string?)notice["message"]);
        Assert.Equal(JsonValueKind.Object, notice.GetValueKind());
    }

    /// <summary>Runs frames (the socket's events arrive through the loop's queue) until the condition holds.</summary>
    private static void RunFramesUntil(ScreenHost app, Func<bool> condition, string what)
    {
        var deadline = new Deadline(Deadline.Generous, TimeProvider.System);
        while (!condition())
        {
            Assert.True(deadline.Left() > TimeSpan.Zero, $"Timed out waiting for {what}.");
            app.Host.StepFrame();
            Thread.Sleep(5);
        }
    }
}
