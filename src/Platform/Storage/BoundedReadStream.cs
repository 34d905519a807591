/*
 * Caps sequential reading of an inner stream at a byte count fixed at construction: both reads end
 * in the span overload, which limits each request and advances the count.
 */
namespace Thumpmeter.Platform.Storage;

/// <summary>A read-only view of the first <see cref="Length"/> bytes of a stream: a file that grows while it is read gives no more.</summary>
public sealed class BoundedReadStream(Stream inner, long length) : Stream
{
    /// <summary>
    /// Bytes handed out so far, not the inner stream's own position.
    /// </summary>
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length { get; } = length;

    public override long Position
    {
        get => _position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = Length - _position;
        if (left <= 0)
        {
            return 0;
        }

        // The minimum never exceeds the buffer's int length, so the cast cannot overflow. With
        // Length 10, 8 bytes read and a 4-byte buffer, only 2 are requested.
        var read = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
        _position += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // This wrapper owns the inner stream, so disposing it closes both.
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
