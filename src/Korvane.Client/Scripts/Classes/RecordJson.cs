using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Client;

/// <summary>
/// Reads and writes the records (plain classes whose public fields are text or lists of records) as JSON.
/// Writing: one member per field in declared order, null for a field without value, no whitespace, and only
/// the escapes JSON needs. Reading: one object per text, members by exact name, unknown members ignored; any
/// text that does not fit, is longer than <see cref="MaxTextLength"/> or has a field longer than
/// <see cref="MaxFieldLength"/> is "unreadable" (false), never an exception.
/// </summary>
public static class RecordJson
{
    /// <summary>Longest text the reader looks at; the service's replies and announcements are a few kilobytes.</summary>
    public const int MaxTextLength = 64 * 1024;

    /// <summary>
    /// Longest text of one field the reader keeps: ids, names, codes and times are far shorter; the longest, the
    /// single-login notice, carries a short record of its own.
    /// </summary>
    public const int MaxFieldLength = 1024;

    /// <summary>
    /// Longest list text <see cref="TryReadFirst"/> looks at: as long as a reply can be (the web client reads no more),
    /// since only the records asked for are built and the rest are only stepped over.
    /// </summary>
    public const int MaxListTextLength = 256 * 1024;

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = 64 };

    /// <summary>The JSON text of a record, or of a list or array of records.</summary>
    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var json = new StringBuilder();
        if (record is IEnumerable list and not string)
        {
            WriteList(json, list);
        }
        else
        {
            WriteRecord(json, record);
        }

        return json.ToString();
    }

    /// <summary>Reads one JSON object into a new <typeparamref name="T"/>; false when the text is unreadable.</summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record)
        where T : class, new()
    {
        record = null;
        var shape = RecordShape.Of(typeof(T));
        if (text is null || text.Length > MaxTextLength)
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text, ReaderOptions);
            record = ReadRecord(document.RootElement, shape) as T;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A string holding an escaped lone surrogate cannot become .NET text.
            return false;
        }

        return record is not null;
    }

    /// <summary>
    /// The first <paramref name="count"/> records of a JSON array of records, read by the rules of
    /// <see cref="TryRead"/>; the elements after them are checked to be JSON and otherwise passed over, so a list far
    /// longer than the few records wanted costs no more than reading them. A JSON null is an empty list. False when
    /// the text is no array (or null), is not JSON to its end, or a wanted element does not fit the record.
    /// </summary>
    public static bool TryReadFirst<T>(string? text, int count, [NotNullWhen(true)] out List<T>? records)
        where T : class, new()
    {
        records = null;
        if (text is null || text.Length > MaxListTextLength)
        {
            return false;
        }

        var shape = RecordShape.Of(typeof(T));
        var read = new List<T>();
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = ReaderOptions.MaxDepth });
            if (!reader.Read() || reader.TokenType is not (JsonTokenType.StartArray or JsonTokenType.Null))
            {
                return false;
            }

            if (reader.TokenType == JsonTokenType.StartArray)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (read.Count < count)
                    {
                        using var element = JsonDocument.ParseValue(ref reader);
                        if (ReadRecord(element.RootElement, shape) is not T record)
                        {
                            return false;
                        }

                        read.Add(record);
                    }
                    else
                    {
                        reader.Skip();
                    }
                }

                if (reader.TokenType != JsonTokenType.EndArray)
                {
                    return false;
                }
            }

            // Nothing may follow the list.
            if (reader.Read())
            {
                return false;
            }
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        records = read;
        return true;
    }

    private static void WriteRecord(StringBuilder json, object record)
    {
        var shape = RecordShape.Of(record.GetType());
        json.Append('{');
        for (var i = 0; i < shape.Fields.Count; i++)
        {
            var field = shape.Fields[i];
            if (i > 0)
            {
                json.Append(',');
            }

            WriteString(json, field.Name);
            json.Append(':');
            switch (field.Get(record))
            {
                case null:
                    json.Append("null");
                    break;
                case string text:
                    WriteString(json, text);
                    break;
                case IEnumerable list:
                    WriteList(json, list);
                    break;
            }
        }

        json.Append('}');
    }

    private static void WriteList(StringBuilder json, IEnumerable list)
    {
        json.Append('[');
        var first = true;
        foreach (var element in list)
        {
            if (!first)
            {
                json.Append(',');
            }

            first = false;
            if (element is null)
            {
                json.Append("null");
            }
            else
            {
                WriteRecord(json, element);
            }
        }

        json.Append(']');
    }

    private static void WriteString(StringBuilder json, string text)
    {
        json.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case < ' ':
                    json.Append("\\u00").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
                    break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        json.Append(c).Append(text[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // A lone surrogate has no UTF-8 form; it becomes what any UTF-8 encoder makes of it.
                        json.Append('\uFFFD');
                    }
                    else
                    {
                        json.Append(c);
                    }

                    break;
            }
        }

        json.Append('"');
    }

    /// <summary>The record read from <paramref name="element"/>, or null when it does not fit the shape.</summary>
    private static object? ReadRecord(JsonElement element, RecordShape shape)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return null;
        }

        var record = shape.Create();
        foreach (var member in element.EnumerateObject())
        {
            if (!shape.TryGetField(member.Name, out var field))
            {
                continue;
            }

            if (field.Element is null)
            {
                if (!TryReadText(member.Value, out var text))
                {
                    return null;
                }

                field.Set(record, text);
            }
            else if (member.Value.ValueKind == JsonValueKind.Array)
            {
                var list = (IList)field.CreateList();
                foreach (var item in member.Value.EnumerateArray())
                {
                    var read = ReadRecord(item, field.Element);
                    if (read is null)
                    {
                        return null;
                    }

                    list.Add(read);
                }

                field.Set(record, list);
            }
            else if (member.Value.ValueKind != JsonValueKind.Null)
            {
                return null;
            }
        }

        return record;
    }

    private static bool TryReadText(JsonElement value, out string? text)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                text = value.GetString();
                return text!.Length <= MaxFieldLength;
            case JsonValueKind.Number:
                text = value.GetRawText();
                return text.Length <= MaxFieldLength;
            case JsonValueKind.True:
                text = "true";
                return true;
            case JsonValueKind.False:
                text = "false";
                return true;
            case JsonValueKind.Null:
                text = null;
                return true;
            default:
                text = null;
                return false;
        }
    }
}
