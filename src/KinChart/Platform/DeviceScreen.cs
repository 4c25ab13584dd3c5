using KinChart.Engine;

namespace KinChart.Platform;

/// <summary>
/// The window's client area as the screen: its size in pixels, its scaling and its safe area. A desktop window has no
/// cut-outs, so the safe area is the client area unless set. Until the host sets the size, the camera's view stands in.
/// </summary>
public sealed class DeviceScreen
{
    private readonly Camera2D? _camera;
    private int _width;
    private int _height;
    private float _scaling = 1f;
    private bool _set;
    private (float X, float Y, float Width, float Height)? _safeArea;

    public DeviceScreen(Camera2D? camera = null) => _camera = camera;

    public int Width => _set || _camera is null ? _width : (int)_camera.PixelWidth;

    public int Height => _set || _camera is null ? _height : (int)_camera.PixelHeight;

    /// <summary>Pixels per density-independent pixel.</summary>
    public float Scaling => _set || _camera is null ? _scaling : _camera.PixelScale;

    /// <summary>
    /// Dots per inch as the density-independent pixels count them (160 to the inch), so that a density-independent
    /// pixel is the toolkit's.
    /// </summary>
    public float Dpi => 160f * Scaling;

    /// <summary>The safe area in pixels, from the lower-left corner; the whole client area unless set.</summary>
    public (float X, float Y, float Width, float Height) SafeArea
    {
        get => _safeArea ?? (0f, 0f, Width, Height);
        set => _safeArea = value;
    }

    /// <summary>The visible part of the window in pixels from the top-left corner; the whole client area.</summary>
    public (int X, int Y, int Width, int Height) ContentRect => (0, 0, Width, Height);

    public void Set(int width, int height, float scaling)
    {
        _set = true;
        _width = width;
        _height = height;
        _scaling = scaling > 0 ? scaling : 1f;
    }
}
