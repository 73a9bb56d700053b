using System.Buffers;
using System.IO.Compression;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>Writes a session file's records, one JSON line each; gzip-compressed when the file name ends with ".gz".</summary>
internal sealed class SessionWriter : IDisposable
{
    private static readonly byte[] NewLine = "\n"u8.ToArray();
    private readonly Stream file;
    private readonly Stream stream;
    private readonly ArrayBufferWriter<byte> line = new(1024);
    private readonly Utf8JsonWriter json;

    public SessionWriter(Stream file, bool compress)
    {
        this.file = file;
        stream = compress ? new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true) : file;
        // Each record is made in memory and then written: a writer on the stream itself would flush it (and the
        // compressor with it) at every record.
        json = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public void Write(string kind, Action<Utf8JsonWriter> fields)
    {
        json.WriteStartObject();
        json.WriteString("k", kind);
        fields(json);
        json.WriteEndObject();
        json.Flush();
        json.Reset();
        stream.Write(line.WrittenSpan);
        stream.Write(NewLine);
        line.ResetWrittenCount();
    }

    /// <summary>Pushes what is buffered to the disk, so a crash loses at most what came since.</summary>
    public void Flush()
    {
        stream.Flush();
        file.Flush();
    }

    public void Dispose()
    {
        json.Dispose();
        if (stream != file)
        {
            stream.Dispose();
        }

        file.Dispose();
    }
}
