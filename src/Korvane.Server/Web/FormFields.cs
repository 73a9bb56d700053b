using System.Buffers;
using System.Net;
using System.Text;

namespace Korvane.Server.Web;

/// <summary>
/// The fields of a form-encoded body. The client never removes a field from its form, so a name can come
/// several times: the last occurrence is the current value.
/// </summary>
public sealed class FormFields
{
    private readonly Dictionary<string, string> _last;

    private FormFields(Dictionary<string, string> last) => _last = last;

    /// <summary>The last value given for <paramref name="name"/>, or null when the field is missing.</summary>
    public string? this[string name] => _last.GetValueOrDefault(name);

    /// <summary>Parses application/x-www-form-urlencoded text (UTF-8, '+' for a space, %XX escapes).</summary>
    public static FormFields Parse(string body)
    {
        var last = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&'))
        {
            if (pair.Length == 0)
            {
                continue;
            }

            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            last[name] = value;
        }

        return new FormFields(last);
    }

    private static string Decode(string text) => WebUtility.UrlDecode(text);

    /// <summary>Reads a request body of at most <paramref name="limit"/> bytes; null when it is larger.</summary>
    public static async Task<string?> ReadBodyAsync(Stream body, long limit, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > limit)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
