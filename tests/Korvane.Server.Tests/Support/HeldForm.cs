using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Korvane.Server.Tests.Support;

/// <summary>
/// A form body that a request sent with "Expect: 100-continue" holds back until the test lets it go. The client
/// starts sending it only when the server has begun to read the body, which <see cref="Reading"/> tells. A filler
/// field goes at once: Kestrel drops a body slower than 240 bytes/s after 5 s, and 16 KB keeps it above that rate
/// for more than a minute.
/// </summary>
internal sealed class HeldForm : HttpContent
{
    private static readonly byte[] Filler = Encoding.ASCII.GetBytes("filler=" + new string('x', 16 * 1024) + "&");

    private readonly byte[] _body;
    private readonly TaskCompletionSource _reading = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public HeldForm(string body)
    {
        _body = Encoding.UTF8.GetBytes(body);
        Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
    }

    /// <summary>Done once the server has asked for the body.</summary>
    public Task Reading => _reading.Task;

    public void Release() => _released.TrySetResult();

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        _reading.TrySetResult();
        await stream.WriteAsync(Filler);
        await stream.FlushAsync();
        await _released.Task;
        await stream.WriteAsync(_body);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = Filler.Length + _body.Length;
        return true;
    }
}
