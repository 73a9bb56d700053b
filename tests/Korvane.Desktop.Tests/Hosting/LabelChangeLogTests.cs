using Korvane.Desktop.Hosting;
using Korvane.Engine;

namespace Korvane.Desktop.Tests.Hosting;

public class LabelChangeLogTests
{
    private readonly LogRecorder _logger = new();
    private readonly HeadlessHost _host;
    private Label? _balance;
    private InputField? _password;

    public LabelChangeLogTests()
    {
        _host = new HeadlessHost(new EngineServices(), new ScreenRegistry().Add("Dashboard", () =>
        {
            var root = new ScreenObject("root", new Rect(0, 0, 1280, 720));
            _balance = root.AddChild("balanceText", new Rect(0, 0, 200, 40)).Add<Label>();
            _balance.Text = "10000";
            var hidden = root.AddChild("hidden", new Rect(0, 0, 200, 40));
            hidden.Add<Label>().Text = "not shown";
            hidden.Active = false;
            _password = root.AddChild("password", new Rect(0, 100, 200, 40)).Add<InputField>();
            return root;
        }));
        _host.Start("Dashboard");
    }

    [Fact]
    public void TheScreenAndEachTextAShownLabelTakesOnAreLoggedOnce()
    {
        var log = new LabelChangeLog(_logger);

        log.AfterFrame("Dashboard", _host.Root);
        log.AfterFrame("Dashboard", _host.Root);
        _balance!.Text = "9990";
        log.AfterFrame("Dashboard", _host.Root);

        Assert.Equal(["Screen shown: Dashboard", "Label root/balanceText: 10000", "Label root/balanceText: 9990"], _logger.Messages);
    }

    [Fact]
    public void FieldsAndHiddenLabelsStayOutOfTheLog()
    {
        var log = new LabelChangeLog(_logger);
        _password!.Text = "demo1234";

        log.AfterFrame("Dashboard", _host.Root);

        Assert.DoesNotContain(_logger.Messages, line => line.Contains("demo1234", StringComparison.Ordinal) || line.Contains("not shown", StringComparison.Ordinal));
    }
}
