using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;

namespace KinChart.Screens;

/// <summary>
/// The view camera: glides towards a target position and zoom, keeps the zoom inside limits that depend on the
/// screen's orientation, remembers one saved zoom and position, and reports the visible canvas rectangle.
/// Runs as the scene's camera step; pinch and wheel come from the scene's input of the frame.
/// </summary>
public sealed class CameraScript : IFrameStep, IIdleCheck
{
    /// <summary>Canvas units from the centre to the edge of the narrower screen side at the standard zoom.</summary>
    public const float StandardNarrowSize = 2.8125f;

    /// <summary>Screen pixels the fingers spread to lower the size by one canvas unit.</summary>
    public const float PinchPixelsPerUnit = 50f;

    /// <summary>
    /// The wheel value one notch reports, as a share of the current zoom: a fixed step would be a leap when close in
    /// and a crawl when far out, so each notch zooms by the same ratio.
    /// </summary>
    public const float WheelStepPerNotch = 0.1f;

    private readonly Scene _scene;
    private readonly Camera2D _cam;
    private float _targetSizeStack = 5f;
    private Vector2 _targetPositionStack;
    private float backDist;
    private float target_size_tmp;

    public CameraScript(Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _cam = scene.Camera;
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

    /// <summary>The pointer (mouse, or the first touch) in canvas coordinates, through the camera as it stands now.</summary>
    public Vector2 InputPosition => _cam.ScreenToWorldPoint(_scene.Input.PointerPosition);

    /// <summary>Per frame: glide a tenth of the way, take pinch and wheel, keep the zoom in its limits, ease the size towards it.</summary>
    public void Step(Scene scene)
    {
        Position = NextPosition();

        if (Interactive)
        {
            UpdatePinch(_scene.Input);
            UpdateWheel(_scene.Input);
        }

        var wanted = Limited(TargetSize);
        TargetSize = wanted;
        Size += (wanted - Size) * 0.1f;
    }

    /// <summary>
    /// A step would move nothing: the position stands at its target, the zoom inside its limits, and the size as
    /// close to it as its easing gets. Pinch and wheel are input, which the scene counts itself.
    /// </summary>
    public bool IsIdle
    {
        get
        {
            if (NextPosition() != Position)
            {
                return false;
            }

            var wanted = Limited(TargetSize);
            return wanted == TargetSize && Size + ((wanted - Size) * 0.1f) == Size;
        }
    }

    // A tenth of the way to the target, the last hundredth at once.
    private Vector2 NextPosition()
    {
        var d = TargetPosition - Position;
        return d.Length() < 0.01f ? TargetPosition : Position + (d * 0.1f);
    }

    private float Limited(float size)
    {
        if (DisableLimit)
        {
            return size;
        }

        var factor = _cam.ViewportWidth > _cam.ViewportHeight ? _cam.ViewportHeight / _cam.ViewportWidth : 1f;
        return Math.Clamp(size, 2f * factor, 60f * factor);
    }

    /// <summary>
    /// Two fingers: the size follows the change of their distance since the second one came down. A touchpad's pinch
    /// or Ctrl+wheel arrives as a scale ratio instead and divides the size by it.
    /// </summary>
    private void UpdatePinch(InputState input)
    {
        var touches = input.Touches;
        if (touches.Count >= 2)
        {
            var distance = Vector2.Distance(touches[0].Position, touches[1].Position);
            if (touches[1].Phase == TouchPhase.Began)
            {
                backDist = distance;
                target_size_tmp = TargetSize;
            }
            else if (touches[0].Phase == TouchPhase.Moved || touches[1].Phase == TouchPhase.Moved)
            {
                TargetSize = target_size_tmp + ((backDist - distance) / PinchPixelsPerUnit);
            }
        }

        if (input.PinchScale > 0 && input.PinchScale != 1f)
        {
            TargetSize /= input.PinchScale;
        }
    }

    private void UpdateWheel(InputState input) => TargetSize -= input.Wheel * WheelStepPerNotch * TargetSize;
}
