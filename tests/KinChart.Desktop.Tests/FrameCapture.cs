/*
 * Turns what a window last drew into pixels that tests can read by place or count by colour. Of
 * forces a render tick first, so changes made just before are in the picture, then copies the
 * bitmap's bytes while it is locked. The indexer and CountWhere read that copy, so later frames do
 * not change a capture already taken.
 */
using System.Runtime.InteropServices;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Media.Imaging;
using SkiaSharp;

namespace KinChart.Desktop.Tests;

/// <summary>The window's last rendered frame as pixels.</summary>
internal sealed class FrameCapture
{
    private readonly byte[] _pixels;
    private readonly int _stride;
    private readonly bool _bgra;

    private FrameCapture(WriteableBitmap bitmap)
    {
        using var buffer = bitmap.Lock();
        Width = buffer.Size.Width;
        Height = buffer.Size.Height;
        _stride = buffer.RowBytes;
        _bgra = buffer.Format == Avalonia.Platform.PixelFormat.Bgra8888;
        // Sized by the stride, not by width times four, since rows may end in padding.
        _pixels = new byte[_stride * Height];
        Marshal.Copy(buffer.Address, _pixels, 0, _pixels.Length);
    }

    public int Width { get; }

    public int Height { get; }

    public static FrameCapture Of(TopLevel window)
    {
        AvaloniaHeadlessPlatform.ForceRenderTimerTick();
        var frame = window.CaptureRenderedFrame() ?? throw new InvalidOperationException("No frame was rendered.");
        return new FrameCapture(frame);
    }

    public SKColor this[int x, int y]
    {
        get
        {
            // Four bytes a pixel: with a stride of 3200, pixel (5, 2) starts at 2 * 3200 + 5 * 4 =
            // 6420.
            var i = (y * _stride) + (x * 4);
            return _bgra
                ? new SKColor(_pixels[i + 2], _pixels[i + 1], _pixels[i], _pixels[i + 3])
                : new SKColor(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
        }
    }

    /// <summary>
    /// The right and bottom edges are left out: 0, 0, 800, 40 looks at 32,000 pixels.
    /// </summary>
    public int CountWhere(int left, int top, int right, int bottom, Func<SKColor, bool> predicate)
    {
        var n = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                n += predicate(this[x, y]) ? 1 : 0;
            }
        }

        return n;
    }
}
