using System.Numerics;
using KinChart.Engine;

namespace KinChart.Screens;

/// <summary>
/// The view camera: glides towards a target position and zoom, keeps the zoom inside limits that depend on the
/// screen's orientation, remembers one saved zoom and position, and reports the visible canvas rectangle.
/// Runs as the scene's camera step.
/// </summary>
public sealed class CameraScript : IFrameStep
{
    /// <summary>Canvas units from the centre to the edge of the narrower screen side at the standard zoom.</summary>
    public const float StandardNarrowSize = 2.8125f;

    private readonly Camera2D _cam;
    private float _targetSizeStack = 5f;
    private Vector2 _targetPositionStack;

    public CameraScript(Camera2D camera)
    {
        _cam = camera ?? throw new ArgumentNullException(nameof(camera));
        Init();
    }

    public float TargetSize { get; set; }

    /// <summary>The zoom shown now: half the visible height in canvas units.</summary>
    public float Size
    {
        get => _cam.Size;
        private set => _cam.Size = value;
    }

    public Vector2 Position
    {
        get => _cam.Position;
        set => _cam.Position = value;
    }

    public Vector2 TargetPosition { get; set; }

    /// <summary>When true, pinch and wheel change the zoom.</summary>
    public bool Interactive { get; set; }

    /// <summary>When true, no zoom limits apply.</summary>
    public bool DisableLimit { get; set; }

    /// <summary>Sets the target zoom so that the narrower screen side shows <c>value</c> canvas units from the centre.</summary>
    public float TargetSizeNarrow
    {
        set => TargetSize = IsPortrait ? value * _cam.ViewportHeight / _cam.ViewportWidth : value;
    }

    private bool IsPortrait => _cam.ViewportWidth < _cam.ViewportHeight;

    public void PushTargetSize() => _targetSizeStack = TargetSize;

    public void PopTargetSize() => TargetSize = _targetSizeStack;

    public void PushTargetPosition() => _targetPositionStack = TargetPosition;

    public void PopTargetPosition() => TargetPosition = _targetPositionStack;

    public void Init()
    {
        TargetPosition = Vector2.Zero;
        Position = Vector2.Zero;
        Interactive = true;
        SetSizeNarrowForce(StandardNarrowSize);
    }

    public void ResetSize(bool animation)
    {
        if (animation)
        {
            TargetSizeNarrow = StandardNarrowSize;
        }
        else
        {
            SetSizeNarrowForce(StandardNarrowSize);
        }
    }

    public void SetSizeNarrowForce(float narrow_size)
    {
        TargetSizeNarrow = narrow_size;
        Size = TargetSize;
    }

    public void SetSizeForce(float size)
    {
        TargetSize = size;
        Size = size;
    }

    /// <summary>The canvas rectangle seen from the target position at the current size: (left, bottom, width, height).</summary>
    public (float X, float Y, float Width, float Height) GetViewportRect()
    {
        var a = Size;
        var b = a * _cam.ViewportWidth / _cam.ViewportHeight;
        return (TargetPosition.X - b, TargetPosition.Y - a, 2 * b, 2 * a);
    }

    /// <summary>Per frame: glide a tenth of the way, keep the zoom in its limits, ease the size towards it.</summary>
    public void Step(Scene scene)
    {
        var d = TargetPosition - Position;
        Position = d.Length() < 0.01f ? TargetPosition : Position + (d * 0.1f);

        if (Interactive)
        {
            UpdateInteractiveZoom?.Invoke(this, scene);
        }

        var wanted = TargetSize;
        if (!DisableLimit)
        {
            var factor = _cam.ViewportWidth > _cam.ViewportHeight ? _cam.ViewportHeight / _cam.ViewportWidth : 1f;
            wanted = Math.Clamp(TargetSize, 2f * factor, 60f * factor);
            TargetSize = wanted;
        }

        Size += (wanted - Size) * 0.1f;
    }

    /// <summary>The pinch and wheel steps while the canvas is interactive; filled by the touch handling.</summary>
    public Action<CameraScript, Scene>? UpdateInteractiveZoom { get; set; }
}
