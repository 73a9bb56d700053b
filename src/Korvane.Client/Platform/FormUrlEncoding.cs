using System.Text;

namespace Korvane.Client.Platform;

/// <summary>
/// The application/x-www-form-urlencoded body of a form: every name and value taken as UTF-8 bytes, each byte
/// other than ASCII letters, digits and <c>*-._</c> written as %XX, a space as "+", pairs joined by "&amp;".
/// </summary>
public static class FormUrlEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (body.Length > 0)
            {
                body.Append('&');
            }

            AppendEncoded(body, name);
            body.Append('=');
            AppendEncoded(body, value);
        }

        return Encoding.ASCII.GetBytes(body.ToString());
    }

    private static void AppendEncoded(StringBuilder body, string text)
    {
        // Lone surrogates become U+FFFD, as any UTF-8 encoder must write them.
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ')
            {
                body.Append('+');
            }
            else if (IsUnreserved(b))
            {
                body.Append((char)b);
            }
            else
            {
                body.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 0xF]);
            }
        }
    }

    private static bool IsUnreserved(byte b) =>
        b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9')
            or (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_';

    private const string Hex = "0123456789ABCDEF";
}
