namespace KinChart.Tests;

/// <summary>
/// A write-only stream that counts what it is given and passes it on to <c>inner</c> when there is one; past
/// <c>room</c> bytes it fails as a full disk does. The benchmarks share it, to measure output without keeping it.
/// </summary>
internal sealed class CountingStream(Stream? inner = null, long room = long.MaxValue) : Stream
{
    private long _length;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _length;

    public override long Position
    {
        get => _length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (_length + buffer.Length > room)
        {
            throw new IOException("No space left on device");
        }

        inner?.Write(buffer);
        _length += buffer.Length;
    }

    public override void Flush() => inner?.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner?.Dispose();
        }

        base.Dispose(disposing);
    }
}
