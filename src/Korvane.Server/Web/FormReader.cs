using System.Buffers;

namespace Korvane.Server.Web;

/// <summary>
/// Reads the form of a request as its body arrives, a chunk at a time, so a request costs the text it keeps
/// (the last value of each name), not a copy of the body and a string per field. Bounds what one request and all of them together may take: at most
/// <see cref="MaxFields"/> fields in a body of at most the body limit, and at most <see cref="MaxReaders"/>
/// bodies read at once; a request that finds no place within <see cref="ReaderWait"/> is answered as an overload.
/// </summary>
internal sealed class FormReader(long maxBodyBytes)
{
    /// <summary>
    /// The most fields a form may have. The login watch adds two every 7 s while a screen stays open, about
    /// 24,700 a day: this lets a form grow for more than two days, some 1.7 MB as the client writes it, within
    /// the body limit.
    /// </summary>
    public const int MaxFields = 65_536;

    /// <summary>How many bodies are read at once, across all requests.</summary>
    public const int MaxReaders = 64;

    /// <summary>How long a request waits for its turn to be read before it is answered 503.</summary>
    public static readonly TimeSpan ReaderWait = TimeSpan.FromSeconds(2);

    private const int ChunkBytes = 16 * 1024;

    private static readonly Reply TooLarge = new(StatusCodes.Status413PayloadTooLarge, new CodeReply("too_large"));
    private static readonly Reply Busy = new(StatusCodes.Status503ServiceUnavailable, new CodeReply("error"));

    private readonly SemaphoreSlim _readers = new(MaxReaders);

    /// <summary>The form of <paramref name="request"/>, or the reply that refuses it, unread or read in part.</summary>
    public async Task<(FormFields? Form, Reply? Refusal)> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBodyBytes)
        {
            return (null, TooLarge);
        }

        // The wait is the transport's, like Kestrel's own timeouts: on real time even when the draws run on a test clock.
        if (!await _readers.WaitAsync(ReaderWait, cancellationToken).ConfigureAwait(false))
        {
            return (null, Busy);
        }

        try
        {
            return await ReadFieldsAsync(request.Body, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _readers.Release();
        }
    }

    private async Task<(FormFields? Form, Reply? Refusal)> ReadFieldsAsync(Stream body, CancellationToken cancellationToken)
    {
        var form = new FormFields();
        var fields = new FieldSplitter(form);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            long total = 0;
            int read;
            do
            {
                read = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), cancellationToken).ConfigureAwait(false);
                total += read;
                if (total > maxBodyBytes)
                {
                    return (null, TooLarge);
                }

                if (!fields.Take(chunk.AsSpan(0, read), last: read == 0))
                {
                    return (null, Reply.Invalid);
                }
            }
            while (read > 0);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        return (form, null);
    }

    /// <summary>Cuts the body at '&amp;' into pairs for the form, keeping the part of one that runs into the next chunk.</summary>
    private sealed class FieldSplitter(FormFields form)
    {
        private ArrayBufferWriter<byte>? _partial;
        private int _count;

        /// <summary>Takes the next bytes of the body; false once the form has more than <see cref="MaxFields"/> fields.</summary>
        public bool Take(ReadOnlySpan<byte> bytes, bool last)
        {
            int end;
            while ((end = bytes.IndexOf((byte)'&')) >= 0)
            {
                if (!Complete(bytes[..end]))
                {
                    return false;
                }

                bytes = bytes[(end + 1)..];
            }

            if (last)
            {
                return Complete(bytes);
            }

            (_partial ??= new ArrayBufferWriter<byte>()).Write(bytes);
            return true;
        }

        private bool Complete(ReadOnlySpan<byte> tail)
        {
            var pair = tail;
            if (_partial is { WrittenCount: > 0 })
            {
                _partial.Write(tail);
                pair = _partial.WrittenSpan;
            }

            // An empty pair ("&&") is no field.
            if (pair.Length > 0)
            {
                if (++_count > MaxFields)
                {
                    return false;
                }

                form.Add(pair);
            }

            _partial?.ResetWrittenCount();
            return true;
        }
    }
}
