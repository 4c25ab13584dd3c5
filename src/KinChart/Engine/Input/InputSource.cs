using System.Numerics;

namespace KinChart.Engine.Input;

/// <summary>
/// Collects device events as they arrive and turns them into one <see cref="InputState"/> per frame.
/// A press and release between two frames still shows as a press in one frame and a release in the next,
/// so a quick tap is never lost.
/// </summary>
public sealed class InputSource
{
    private readonly Dictionary<int, TouchTrack> _touches = [];
    private readonly List<int> _touchOrder = [];
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private Vector2 _pointer;
    private bool _pointerPressed;
    private bool _pendingDown;
    private bool _pendingUp;
    private bool _releaseNextFrame;
    private bool _pendingSecondary;
    private float _wheel;
    private float _pinch = 1f;
    private bool _overUi;
    private string? _focused;

    // Whether the next snapshot can differ from the last one; while it cannot, the last one is handed out again.
    private bool _changed = true;
    private InputState _last = InputState.Empty;

    /// <summary>
    /// The next frame's input can differ from the last frame's, or a press or touch is on (a long press ripens
    /// with time alone).
    /// </summary>
    public bool HasPending => _changed || _pointerPressed || _touchOrder.Count > 0;

    public void PointerMoved(Vector2 position)
    {
        if (position != _pointer)
        {
            _pointer = position;
            _changed = true;
        }
    }

    public void PointerPressed(Vector2 position)
    {
        _pointer = position;
        _changed = true;
        if (_pointerPressed)
        {
            return;
        }

        _pointerPressed = true;
        _pendingDown = true;
    }

    public void PointerReleased(Vector2 position)
    {
        _pointer = position;
        _changed = true;
        if (!_pointerPressed)
        {
            return;
        }

        _pointerPressed = false;
        if (_pendingDown)
        {
            _releaseNextFrame = true;
        }
        else
        {
            _pendingUp = true;
        }
    }

    /// <summary>The secondary button (the mouse's right button) went down; it has no drag or release of its own.</summary>
    public void SecondaryPressed(Vector2 position)
    {
        _pointer = position;
        _pendingSecondary = true;
        _changed = true;
    }

    public void TouchBegan(int fingerId, Vector2 position)
    {
        if (!_touches.ContainsKey(fingerId))
        {
            _touchOrder.Add(fingerId);
        }

        _touches[fingerId] = new TouchTrack { Position = position, Phase = TouchPhase.Began, Fresh = true };
        _changed = true;
    }

    public void TouchMoved(int fingerId, Vector2 position)
    {
        if (_touches.TryGetValue(fingerId, out var t))
        {
            t.Position = position;
            t.Moved = true;
            _changed = true;
        }
    }

    public void TouchEnded(int fingerId, Vector2 position, bool canceled = false)
    {
        if (_touches.TryGetValue(fingerId, out var t))
        {
            t.Position = position;
            t.EndPhase = canceled ? TouchPhase.Canceled : TouchPhase.Ended;
            _changed = true;
        }
    }

    public void Wheel(float notches)
    {
        _wheel += notches;
        _changed = true;
    }

    public void Pinch(float scaleStep)
    {
        _pinch *= scaleStep;
        _changed = true;
    }

    public void KeyDown(KeyCode key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
            _changed = true;
        }
    }

    public void KeyUp(KeyCode key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
            _changed = true;
        }
    }

    public void SetPointerOverUi(bool over)
    {
        _changed |= over != _overUi;
        _overUi = over;
    }

    public void SetFocusedControl(string? name)
    {
        _changed |= name != _focused;
        _focused = name;
    }

    /// <summary>The state for the frame that starts now; clears the per-frame edges.</summary>
    public InputState Snapshot()
    {
        if (!_changed)
        {
            // Nothing happened since the last frame, which had no edges: the same state, and no allocation per frame.
            return _last;
        }

        var touches = new List<TouchPoint>(_touchOrder.Count);
        for (var i = 0; i < _touchOrder.Count; i++)
        {
            var id = _touchOrder[i];
            var t = _touches[id];
            TouchPhase phase;
            if (t.Fresh)
            {
                phase = TouchPhase.Began;
                t.Fresh = false;
            }
            else if (t.EndPhase is { } end)
            {
                phase = end;
                t.Gone = true;
            }
            else
            {
                phase = t.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
            }

            t.Moved = false;
            touches.Add(new TouchPoint(id, phase, t.Position));
        }

        _touchOrder.RemoveAll(id =>
        {
            var gone = _touches[id].Gone;
            if (gone)
            {
                _touches.Remove(id);
            }

            return gone;
        });

        var state = new InputState
        {
            PointerPosition = _pointer,
            PointerDown = _pendingDown,
            PointerUp = _pendingUp,
            PointerHeld = _pointerPressed || _releaseNextFrame,
            SecondaryDown = _pendingSecondary,
            Touches = touches,
            Wheel = _wheel,
            PinchScale = _pinch,
            KeysDown = new HashSet<KeyCode>(_down),
            KeysHeld = new HashSet<KeyCode>(_held),
            KeysUp = new HashSet<KeyCode>(_up),
            PointerOverUi = _overUi,
            FocusedControl = _focused,
        };

        _pendingUp = _releaseNextFrame;
        _releaseNextFrame = false;
        _pendingDown = false;
        _pendingSecondary = false;
        _wheel = 0;
        _pinch = 1f;
        _down.Clear();
        _up.Clear();

        // Edges clear in the next frame and touches move on through their phases: that one differs again.
        _changed = state.PointerDown || state.PointerUp || state.SecondaryDown || _pendingUp || state.Wheel != 0 || state.PinchScale != 1f
            || state.KeysDown.Count > 0 || state.KeysUp.Count > 0 || touches.Count > 0;
        _last = state;
        return state;
    }

    private sealed class TouchTrack
    {
        public Vector2 Position { get; set; }

        public TouchPhase Phase { get; set; }

        public bool Fresh { get; set; }

        public bool Moved { get; set; }

        public TouchPhase? EndPhase { get; set; }

        public bool Gone { get; set; }
    }
}
