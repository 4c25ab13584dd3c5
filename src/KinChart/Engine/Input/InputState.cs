using System.Numerics;

namespace KinChart.Engine.Input;

/// <summary>What the input devices did since the previous frame; fixed for the whole frame.</summary>
public sealed class InputState
{
    public static readonly InputState Empty = new();

    internal InputState()
    {
    }

    /// <summary>Primary pointer position in device-independent pixels, y down.</summary>
    public Vector2 PointerPosition { get; internal init; }

    /// <summary>The primary pointer went down since the previous frame.</summary>
    public bool PointerDown { get; internal init; }

    /// <summary>The primary pointer is down at this frame.</summary>
    public bool PointerHeld { get; internal init; }

    /// <summary>The primary pointer went up since the previous frame.</summary>
    public bool PointerUp { get; internal init; }

    /// <summary>The secondary button went down since the previous frame, at <see cref="PointerPosition"/>.</summary>
    public bool SecondaryDown { get; internal init; }

    public IReadOnlyList<TouchPoint> Touches { get; internal init; } = [];

    /// <summary>Wheel turned since the previous frame, in notches; positive away from the user.</summary>
    public float Wheel { get; internal init; }

    /// <summary>Pinch gesture since the previous frame: the product of scale steps, 1 without one.</summary>
    public float PinchScale { get; internal init; } = 1f;

    public IReadOnlySet<KeyCode> KeysDown { get; internal init; } = new HashSet<KeyCode>();

    public IReadOnlySet<KeyCode> KeysHeld { get; internal init; } = new HashSet<KeyCode>();

    public IReadOnlySet<KeyCode> KeysUp { get; internal init; } = new HashSet<KeyCode>();

    /// <summary>The pointer is over an interface control rather than the bare canvas.</summary>
    public bool PointerOverUi { get; internal init; }

    /// <summary>The name of the focused interface control, or none.</summary>
    public string? FocusedControl { get; internal init; }

    public bool GetKeyDown(KeyCode key) => KeysDown.Contains(key);

    public bool GetKey(KeyCode key) => KeysHeld.Contains(key);

    public bool GetKeyUp(KeyCode key) => KeysUp.Contains(key);
}
