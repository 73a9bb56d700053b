using Korvane.Desktop.Startup;

namespace Korvane.Desktop.Tests.Startup;

public class StartupOptionsTests
{
    [Fact]
    public void WithoutOptionsTheCompiledInDefaultAndThePlatformDataDirApply()
    {
        var (code, options) = Run([], new Dictionary<string, string>());

        Assert.Equal(0, code);
        Assert.Equal(new StartupOptions(null, null, null), options);
        Assert.Equal(ServerEndpoint.Default, options!.Endpoint);
    }

    [Fact]
    public void TheEnvironmentNamesServerAndDataDir()
    {
        var (_, options) = Run([], new() { ["KORVANE_SERVER"] = "game.example:9443", ["KORVANE_DATA_DIR"] = "/tmp/k2" });

        Assert.Equal(new ServerEndpoint("game.example", 9443), options!.Server);
        Assert.Equal("/tmp/k2", options.DataDirectory);
    }

    [Fact]
    public void OptionsWinOverTheEnvironment()
    {
        using var dir = new TempDirectory();
        var cert = Path.Combine(dir.Path, "cert.pem");
        File.WriteAllText(cert, "x");

        var (_, options) = Run(
            ["--server", "other.example", "--data-dir", dir.Path, "--trust-cert", cert],
            new() { ["KORVANE_SERVER"] = "game.example:9443", ["KORVANE_DATA_DIR"] = "/tmp/k2" });

        Assert.Equal(new StartupOptions(new ServerEndpoint("other.example", 8443), cert, dir.Path), options);
    }

    [Theory]
    [InlineData("--server", "https://x.example")]
    [InlineData("--trust-cert", "/no/such/cert.pem")]
    [InlineData("--no-such-option", "1")]
    [InlineData("--replay", "/no/such/session.ksession")]
    public void ABadCommandLineStopsBeforeTheGameStarts(string option, string value)
    {
        var (code, options) = Run([option, value], []);

        Assert.NotEqual(0, code);
        Assert.Null(options);
    }

    [Fact]
    public void RecordAndReplayNameTheirFilesAndCannotGoTogether()
    {
        using var dir = new TempDirectory();
        var session = Path.Combine(dir.Path, "a.ksession");
        File.WriteAllText(session, "");

        var (_, recording) = Run(["--record", Path.Combine(dir.Path, "new.ksession")], []);
        var (_, replaying) = Run(["--replay", session], []);
        var (code, both) = Run(["--record", Path.Combine(dir.Path, "new.ksession"), "--replay", session], []);

        Assert.Equal((Path.Combine(dir.Path, "new.ksession"), null), (recording!.Record, recording.Replay));
        Assert.Equal((null, session), (replaying!.Record, replaying.Replay));
        Assert.NotEqual(0, code);
        Assert.Null(both);
    }

    [Fact]
    public void ABadServerInTheEnvironmentStopsBeforeTheGameStarts()
    {
        var (code, options) = Run([], new() { ["KORVANE_SERVER"] = "x.example/path" });

        Assert.Equal(1, code);
        Assert.Null(options);
    }

    private static (int Code, StartupOptions? Options) Run(string[] args, Dictionary<string, string> environment)
    {
        StartupOptions? seen = null;
        var command = StartupOptions.CreateCommand(name => environment.GetValueOrDefault(name), o =>
        {
            seen = o;
            return 0;
        });
        var parsed = command.Parse(args);
        var code = parsed.Invoke(new System.CommandLine.InvocationConfiguration { Output = TextWriter.Null, Error = TextWriter.Null });
        return (code, seen);
    }
}
