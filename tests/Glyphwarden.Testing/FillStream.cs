namespace Glyphwarden.Testing;

/// <summary>
/// A read-only body of <c>length</c> copies of one byte, made as it is read, so a test can send a
/// reply of any size without holding it. With <c>lengthKnown</c> false it will not say its length,
/// as a reply read from the network without one.
/// </summary>
public sealed class FillStream(long length, byte fill, bool lengthKnown = true) : Stream
{
    private long position;

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = (int)Math.Min(count, length - position);
        buffer.AsSpan(offset, n).Fill(fill);
        position += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => lengthKnown ? length : throw new NotSupportedException();
    public override long Position { get => position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
