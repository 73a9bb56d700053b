/*
 * Wraps an HttpClient for one host and endpoint path. HandshakeAsync yields the session id that
 * PollAsync and PostAsync then need, and all requests end in SendAsync. Status codes are returned
 * and not thrown, so a test can assert on a refusal such as 400; only the handshake insists on
 * 200.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Korvane.SocketIo.Tests;

/// <summary>Plain HTTP requests to an Engine.IO endpoint, the way a long-polling client makes them.</summary>
internal sealed class PollingClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly string _path;

    public PollingClient(Uri host, string path = "/engine.io/")
    {
        _http = new HttpClient { BaseAddress = host, Timeout = Deadline.Generous };
        _path = path;
    }

    /// <summary>Opens a session; returns its id and the open packet's JSON.</summary>
    public async Task<(string Sid, JsonElement Open)> HandshakeAsync()
    {
        var (status, body) = await GetAsync(_path + "?EIO=4&transport=polling");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("0", body);
        // The leading "0" is the packet type and the rest is JSON, so 0{"sid":"x"} is parsed from
        // index 1. Clone detaches the element from its document, so it can outlive it.
        var open = JsonDocument.Parse(body[1..]).RootElement.Clone();
        return (open.GetProperty("sid").GetString()!, open);
    }

    public Task<(HttpStatusCode Status, string Body)> PollAsync(string sid) => GetAsync(Url(sid));

    public Task<(HttpStatusCode Status, string Body)> PostAsync(string sid, string body) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Post, Url(sid)) { Content = new StringContent(body, Encoding.UTF8, "text/plain") });

    public Task<(HttpStatusCode Status, string Body)> GetAsync(string pathAndQuery) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, pathAndQuery));

    /// <summary>
    /// Takes ownership of the request and disposes it, so a request can't be sent twice. The body
    /// is read in full before the response is disposed.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await _http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
    }

    public string Url(string sid) => $"{_path}?EIO=4&transport=polling&sid={sid}";

    public void Dispose() => _http.Dispose();
}
