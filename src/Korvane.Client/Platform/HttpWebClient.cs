using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Text;
using Korvane.Engine.Platform;

namespace Korvane.Client.Platform;

/// <summary>
/// The web-service client: one <see cref="HttpClient"/> for the life of the app. Each post runs on the thread pool
/// and its outcome reaches the main thread through <see cref="IMainThread"/>. A request carries the form body and
/// its Content-Type, nothing of ours besides: no cookies, no credentials, no Accept or Expect headers. A post is never
/// redirected (a redirect would turn it into a GET without its form): any reply but 2xx is a failure with its status
/// line. Each request, reply body included, has a time limit (<see cref="DefaultTimeLimit"/>), past which it is a
/// failure too. TLS is validated normally; a <see cref="CertificatePin"/> may add one trusted certificate for one host.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>Replies are small records, read up to <see cref="RecordJson.MaxTextLength"/> characters; a longer body is a failure rather than memory taken without bound.</summary>
    public const int MaxReplyBytes = 256 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>How long a request may take, from sending it to the last byte of its reply.</summary>
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(30);

    private readonly IMainThread _mainThread;
    private readonly HttpClient _http;
    private readonly TimeSpan _timeLimit;
    private readonly ServiceSession _session;

    /// <param name="timeLimit">How long a request may take; <see cref="DefaultTimeLimit"/> when null.</param>
    /// <param name="session">The session shared with the app's channels; a client of its own when null.</param>
    public HttpWebClient(IMainThread mainThread, CertificatePin? pin = null, TimeSpan? timeLimit = null, ServiceSession? session = null)
    {
        _mainThread = mainThread;
        _session = session ?? new ServiceSession();
        _timeLimit = timeLimit ?? DefaultTimeLimit;
        var certificates = pin ?? CertificatePin.None;
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            Credentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            // A long-lived client still picks up DNS changes of the service's host.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (sender, certificate, _, errors) =>
                    certificates.Validate((sender as SslStream)?.TargetHostName ?? "", certificate, errors),
            },
        };
        _http = new HttpClient(handler)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };
        _http.DefaultRequestHeaders.ExpectContinue = false;
    }

    private int _inFlight;

    /// <summary>Requests sent whose outcome has not come back from the network yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    public Task<WebOutcome> PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // The body is taken now: the request carries the fields as they stand at the moment of posting.
        var body = FormUrlEncoding.Encode(fields);
        var completion = new TaskCompletionSource<WebOutcome>();
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            var outcome = await Send(url, body).ConfigureAwait(false);
            Interlocked.Decrement(ref _inFlight);
            _mainThread.Post(() => completion.SetResult(outcome));
        });
        return completion.Task;
    }

    public void Dispose() => _http.Dispose();

    private async Task<WebOutcome> Send(string url, byte[] body)
    {
        using var limit = new CancellationTokenSource(_timeLimit);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(FormUrlEncoding.ContentType);
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            if (_session.CookieHeaderFor(request.RequestUri!) is { } cookie)
            {
                request.Headers.Add("Cookie", cookie);
            }

            using var response = await _http.SendAsync(request, limit.Token).ConfigureAwait(false);
            if (response.Headers.TryGetValues("Set-Cookie", out var setCookies))
            {
                _session.Take(request.RequestUri!, setCookies);
            }

            if (!response.IsSuccessStatusCode)
            {
                var code = (int)response.StatusCode;
                return WebOutcome.Failure(string.Format(CultureInfo.InvariantCulture, "HTTP/1.1 {0} {1}", code, HttpReasonPhrase.For(code)));
            }

            var bytes = await response.Content.ReadAsByteArrayAsync(limit.Token).ConfigureAwait(false);
            return WebOutcome.Reply(DecodeUtf8(bytes));
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return WebOutcome.Failure(string.Format(
                CultureInfo.InvariantCulture, "The server did not answer within {0:0.###} s.", _timeLimit.TotalSeconds));
        }
        catch (Exception failure)
        {
            return WebOutcome.Failure(LogPayload.Cut(Describe(failure)));
        }
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        var preamble = StrictUtf8.Preamble;
        var start = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return StrictUtf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// The platform's message, followed by those of its inner causes that it does not already say
    /// ("The SSL connection could not be established, see inner exception." alone tells an operator little).
    /// </summary>
    private static string Describe(Exception failure)
    {
        var text = new StringBuilder(failure.Message);
        for (var inner = failure.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.ToString().Contains(inner.Message, StringComparison.Ordinal))
            {
                text.Append(' ').Append(inner.Message);
            }
        }

        return text.ToString();
    }
}
