/*
 * Starts a Chromium process and controls one of its pages over a websocket. StartAsync launches
 * the browser, polls the profile folder for the port it chose, asks that port over HTTP for the
 * page's socket address and connects to it. Navigation and script evaluation both go through
 * SendAsync, which numbers a call and reads messages until the answer with that number arrives. No
 * background reader exists, so calls on one instance must be awaited one after another. Disposal
 * ends the browser before releasing its profile.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvane.Testing;

/// <summary>
/// Debian's Chromium, headless, driven through its DevTools protocol over a websocket: open a page, run script in
/// it, read what it shows. It trusts any certificate (the test servers' are self-signed) and keeps its profile in a
/// folder of its own.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly TempDirectory _profile;
    private readonly ClientWebSocket _socket;
    /// <summary>
    /// Incremented before use, so the first call has id 1; the increment is not atomic, which is
    /// enough while calls do not overlap.
    /// </summary>
    private int _nextId;

    private HeadlessChromium(Process process, TempDirectory profile, ClientWebSocket socket)
    {
        _process = process;
        _profile = profile;
        _socket = socket;
    }

    public static async Task<HeadlessChromium> StartAsync()
    {
        var profile = new TempDirectory();
        var start = new ProcessStartInfo("chromium")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // Port 0 lets Chromium pick a free one, so parallel runs do not collide; about:blank gives
        // it a page to attach to.
        foreach (var argument in new[]
        {
            "--headless", "--no-sandbox", "--ignore-certificate-errors", "--disable-gpu", "--no-first-run",
            "--remote-debugging-port=0", "--user-data-dir=" + profile.Path, "about:blank",
        })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // Both redirected pipes are drained and their text dropped: a full pipe would block the
        // browser on its next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // Chromium writes the port it took, and its browser endpoint, to this file once it listens.
            var portFile = profile.File("DevToolsActivePort");
            var deadline = new Deadline(Deadline.Generous, TimeProvider.System);
            // The file can be seen before it is completely written, so its existence is not
            // enough: two lines must be there before the first is taken as the port.
            while (!File.Exists(portFile) || File.ReadAllLines(portFile).Length < 2)
            {
                if (deadline.Left() == TimeSpan.Zero || process.HasExited)
                {
                    throw new InvalidOperationException("Chromium did not open its DevTools port.");
                }

                await Task.Delay(100);
            }

            var port = File.ReadAllLines(portFile)[0];
            using var http = new HttpClient();
            var targets = JsonNode.Parse(await http.GetStringAsync(new Uri($"http://127.0.0.1:{port}/json/list")))!.AsArray();
            var page = targets.First(target => (string?)target!["type"] == "page")!;
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(new Uri((string)page["webSocketDebuggerUrl"]!), CancellationToken.None);
            return new HeadlessChromium(process, profile, socket);
        }
        catch
        {
            // The caller gets no instance to dispose when startup fails, so the browser and its
            // profile are released here.
            process.Kill(entireProcessTree: true);
            process.Dispose();
            profile.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Completes when the browser answers the command, which can be before the page has loaded;
    /// follow it with WaitForAsync.
    /// </summary>
    public Task NavigateAsync(Uri address) => SendAsync("Page.navigate", new JsonObject { ["url"] = address.AbsoluteUri });

    /// <summary>Runs <paramref name="expression"/> in the page; its value as text ("" for undefined or null).</summary>
    public async Task<string> EvaluateAsync(string expression)
    {
        var result = await SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = expression, ["returnByValue"] = true });
        // A script that throws still gets an ordinary answer, with the exception inside its
        // result, so SendAsync does not catch this case.
        if (result["exceptionDetails"] is { } failure)
        {
            throw new InvalidOperationException("The page's script failed: " + failure.ToJsonString());
        }

        // Strings come back without quotes and other values as JSON: 3 gives "3" and true gives
        // "true", the text WaitForAsync compares with.
        return result["result"]?["value"] is { } value ? (value.GetValueKind() == JsonValueKind.String ? (string)value! : value.ToJsonString()) : "";
    }

    /// <summary>
    /// Evaluates <paramref name="expression"/> until it is true (JavaScript's sense) within a minute; one that throws
    /// (the page still loading) counts as false.
    /// </summary>
    public async Task WaitForAsync(string expression, string what)
    {
        var deadline = new Deadline(TimeSpan.FromSeconds(60), TimeProvider.System);
        // The text is placed inside Boolean(...), so it must be a single expression, not
        // statements. A syntax error breaks the whole wrapper, escapes its catch and makes
        // EvaluateAsync throw.
        while (await EvaluateAsync($"(() => {{ try {{ return Boolean({expression}); }} catch {{ return false; }} }})()") != "true")
        {
            if (deadline.Left() == TimeSpan.Zero)
            {
                throw new TimeoutException($"The page did not show {what}; its text:\n" + await EvaluateAsync("document.body ? document.body.innerText : ''"));
            }

            await Task.Delay(200);
        }
    }

    private async Task<JsonNode> SendAsync(string method, JsonObject parameters)
    {
        var id = ++_nextId;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters };
        await _socket.SendAsync(Encoding.UTF8.GetBytes(message.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None);
        // One limit covers the whole wait, however many events arrive meanwhile. Running out
        // cancels the receive, which aborts the websocket, so the instance can then only be
        // disposed.
        using var timeout = new CancellationTokenSource(Deadline.Generous);
        while (true)
        {
            // Events come between the answers; each answer carries the id of its call.
            var reply = JsonNode.Parse(await ReceiveAsync(timeout.Token))!;
            // An event has no id, so the cast gives null, which differs from any number, and the
            // message is skipped.
            if ((int?)reply["id"] != id)
            {
                continue;
            }

            if (reply["error"] is { } error)
            {
                throw new InvalidOperationException($"{method} failed: {error.ToJsonString()}");
            }

            return reply["result"]!;
        }
    }

    private async Task<string> ReceiveAsync(CancellationToken cancellationToken)
    {
        var buffer = new byte[64 * 1024];
        using var text = new MemoryStream();
        WebSocketReceiveResult received;
        // A message longer than the buffer takes several reads: 150,000 bytes need at least three.
        // Decoding waits for the end, since a read may split a multi-byte character.
        do
        {
            received = await _socket.ReceiveAsync(buffer, cancellationToken);
            text.Write(buffer, 0, received.Count);
        }
        while (!received.EndOfMessage);
        return Encoding.UTF8.GetString(text.ToArray());
    }

    public async ValueTask DisposeAsync()
    {
        _socket.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting keeps the profile folder in place until the
            // browser process has gone.
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
        _profile.Dispose();
    }
}
