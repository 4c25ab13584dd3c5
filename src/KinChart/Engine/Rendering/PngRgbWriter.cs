using System.Buffers.Binary;
using System.IO.Compression;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Writes a 24-bit RGB PNG (no alpha) row by row, so a picture of any size passes through a buffer of one row: the
/// rows are filtered, deflated and cut into chunks as they come. Skia's encoder wants the whole picture in memory.
/// </summary>
public sealed class PngRgbWriter : IDisposable
{
    private const int ChunkBytes = 1 << 16;
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Stream _output;
    private readonly ChunkStream _chunks;
    private readonly ZLibStream _deflate;
    private byte[] _previous;
    private byte[] _current;
    private readonly byte[] _filtered;
    private int _rowsWritten;
    private bool _finished;

    /// <summary>Writes the signature and the header at once; <paramref name="output"/> is left open.</summary>
    public PngRgbWriter(Stream output, int width, int height, CompressionLevel level = CompressionLevel.Fastest)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _output = output;
        Width = width;
        Height = height;
        _output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filters
        header[12] = 0; // not interlaced
        WriteChunk(_output, "IHDR"u8, header);
        _chunks = new ChunkStream(_output);
        _deflate = new ZLibStream(_chunks, level, leaveOpen: true);
        _previous = new byte[width * 3];
        _current = new byte[width * 3];
        _filtered = new byte[1 + (width * 3)];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Adds <paramref name="rows"/> rows of 32-bit opaque pixels (<paramref name="colorType"/>: Skia's RGBA or BGRA
    /// order), <paramref name="rowBytes"/> apart.
    /// </summary>
    public void WritePixelRows(ReadOnlySpan<byte> pixels, int rowBytes, int rows, SKColorType colorType)
    {
        var bgra = colorType == SKColorType.Bgra8888;
        if (!bgra && colorType != SKColorType.Rgba8888)
        {
            throw new ArgumentException($"Pixels of {colorType} cannot be written.", nameof(colorType));
        }

        for (var y = 0; y < rows; y++)
        {
            var source = pixels.Slice(y * rowBytes, Width * 4);
            var rgb = _current.AsSpan();
            for (int x = 0, i = 0; x < rgb.Length; x += 3, i += 4)
            {
                rgb[x] = source[bgra ? i + 2 : i];
                rgb[x + 1] = source[i + 1];
                rgb[x + 2] = source[bgra ? i : i + 2];
            }

            WriteCurrent();
        }
    }

    /// <summary>Adds rows already in RGB order, three bytes a pixel, packed.</summary>
    public void WriteRgbRows(ReadOnlySpan<byte> rgb, int rows)
    {
        var stride = Width * 3;
        for (var y = 0; y < rows; y++)
        {
            rgb.Slice(y * stride, stride).CopyTo(_current);
            WriteCurrent();
        }
    }

    private void WriteCurrent()
    {
        if (_rowsWritten == Height)
        {
            throw new InvalidOperationException("The picture has all its rows already.");
        }

        // The "up" filter: a tree's picture is mostly runs of one colour down the rows, and it is one subtraction a byte.
        _filtered[0] = 2;
        var row = _current.AsSpan();
        var above = _previous.AsSpan();
        var output = _filtered.AsSpan(1);
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var n = System.Numerics.Vector<byte>.Count;
            for (; i + n <= row.Length; i += n)
            {
                (new System.Numerics.Vector<byte>(row[i..]) - new System.Numerics.Vector<byte>(above[i..])).CopyTo(output[i..]);
            }
        }

        for (; i < row.Length; i++)
        {
            output[i] = (byte)(row[i] - above[i]);
        }

        _deflate.Write(_filtered);
        (_previous, _current) = (_current, _previous);
        _rowsWritten++;
    }

    /// <summary>Ends the picture; every row must have been written.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        if (_rowsWritten != Height)
        {
            throw new InvalidOperationException($"{_rowsWritten} of {Height} rows were written.");
        }

        _finished = true;
        _deflate.Dispose();
        _chunks.FlushChunk();
        WriteChunk(_output, "IEND"u8, []);
        _output.Flush();
    }

    public void Dispose()
    {
        if (!_finished)
        {
            // An unfinished picture is thrown away by its caller; only the compressor's memory is let go here.
            try
            {
                _deflate.Dispose();
            }
            catch (IOException)
            {
                // The stream failed already; that failure is the caller's to report.
            }
        }
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>Cuts the compressed stream into IDAT chunks.</summary>
    private sealed class ChunkStream(Stream output) : Stream
    {
        private readonly byte[] _buffer = new byte[ChunkBytes];
        private int _count;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                var n = Math.Min(buffer.Length, _buffer.Length - _count);
                buffer[..n].CopyTo(_buffer.AsSpan(_count));
                _count += n;
                buffer = buffer[n..];
                if (_count == _buffer.Length)
                {
                    FlushChunk();
                }
            }
        }

        public void FlushChunk()
        {
            if (_count > 0)
            {
                WriteChunk(output, "IDAT"u8, _buffer.AsSpan(0, _count));
                _count = 0;
            }
        }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Build();

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (var b in data)
            {
                crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            }

            return crc;
        }

        private static uint[] Build()
        {
            var table = new uint[256];
            for (var n = 0u; n < 256; n++)
            {
                var c = n;
                for (var k = 0; k < 8; k++)
                {
                    c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                }

                table[n] = c;
            }

            return table;
        }
    }
}
