using System.Net;
using System.Runtime.InteropServices;
using System.Text;

namespace Korvane.Server.Web;

/// <summary>
/// The fields of a form-encoded body. The client never removes a field from its form, so a name can come
/// several times: the last occurrence is the current value. Only that one is kept, and a field repeated as it
/// was costs no new string, so a long-grown form takes the memory of its distinct fields.
/// </summary>
public sealed class FormFields
{
    // Longer names (none of ours) are decoded to a string before they are looked up.
    private const int MaxNameOnStack = 256;

    private readonly Dictionary<string, string> _last = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _lastByText;

    internal FormFields() => _lastByText = _last.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The last value given for <paramref name="name"/>, or null when the field is missing.</summary>
    public string? this[string name] => _last.GetValueOrDefault(name);

    /// <summary>
    /// Takes one "name=value" (or "name") pair as the body has it: UTF-8 (invalid bytes read as U+FFFD), '+' for a
    /// space, %XX escapes. A pair ends at an ASCII '&amp;', so decoding pair by pair reads the text as decoding the whole
    /// body would.
    /// </summary>
    internal void Add(ReadOnlySpan<byte> pair)
    {
        var equals = pair.IndexOf((byte)'=');
        var name = equals < 0 ? pair : pair[..equals];
        var value = equals < 0 ? [] : pair[(equals + 1)..];
        if (IsEncoded(name) || name.Length > MaxNameOnStack)
        {
            _last[Decode(name)] = Decode(value);
            return;
        }

        Span<char> text = stackalloc char[name.Length];
        ref var last = ref CollectionsMarshal.GetValueRefOrAddDefault(_lastByText, text[..Encoding.UTF8.GetChars(name, text)], out _);
        if (last is null || IsEncoded(value) || !Ascii.Equals(value, last))
        {
            last = Decode(value);
        }
    }

    // Without an escape or a '+', form decoding gives the text back as it is.
    private static bool IsEncoded(ReadOnlySpan<byte> text) => text.ContainsAny((byte)'%', (byte)'+');

    /// <summary>
    /// The UTF-8 text first, then its escapes: escaped bytes form characters among themselves, never with raw bytes
    /// beside them.
    /// </summary>
    private static string Decode(ReadOnlySpan<byte> text)
    {
        var raw = Encoding.UTF8.GetString(text);
        return IsEncoded(text) ? WebUtility.UrlDecode(raw) : raw;
    }
}
