using System.Numerics;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.VisualTree;
using KinChart.Engine.Input;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Feeds the window's pointer, touch, wheel and key events to the scene's input, in the canvas control's
/// device-independent pixels. The left button or the first touch is the primary pointer. Every event, text typed
/// into a field included, is also reported as activity, so that a resting frame driver wakes for it.
/// </summary>
public sealed class InputBridge
{
    private readonly TopLevel _window;
    private readonly Control _canvas;
    private readonly InputSource _input;
    private readonly Action _activity;
    private int? _primaryTouch;
    private bool _escapeClosesDropDown;

    public InputBridge(TopLevel window, Control canvas, InputSource input, Action? activity = null)
    {
        _window = window;
        _canvas = canvas;
        _input = input;
        _activity = activity ?? (static () => { });
        const RoutingStrategies tunnel = RoutingStrategies.Tunnel;
        window.AddHandler(InputElement.PointerPressedEvent, OnPressed, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.PointerMovedEvent, OnMoved, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.PointerReleasedEvent, OnReleased, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.PointerCaptureLostEvent, OnCaptureLost, RoutingStrategies.Direct | RoutingStrategies.Bubble, true);
        window.AddHandler(InputElement.PointerWheelChangedEvent, OnWheel, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.PointerTouchPadGestureMagnifyEvent, OnMagnify, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.KeyDownEvent, OnKeyDown, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.KeyDownEvent, OnTreeKeyDown, RoutingStrategies.Bubble);
        window.AddHandler(InputElement.KeyDownEvent, OnBackKeyDown, RoutingStrategies.Bubble, handledEventsToo: true);
        window.AddHandler(InputElement.KeyUpEvent, OnKeyUp, tunnel, handledEventsToo: true);
        window.AddHandler(InputElement.TextInputEvent, (_, _) => _activity(), tunnel, handledEventsToo: true);

        // A click on the bare canvas takes the keys from whatever control had them, so the tree's keys work.
        canvas.Focusable = true;
    }

    /// <summary>Maps a key of the toolkit to one the scene knows; <see cref="KeyCode.None"/> for the rest.</summary>
    public static KeyCode Map(Key key) => key switch
    {
        Key.Escape => KeyCode.Escape,
        Key.BrowserBack => KeyCode.Back,
        Key.Enter => KeyCode.Enter,
        Key.Space => KeyCode.Space,
        Key.OemPlus or Key.Add => KeyCode.Plus,
        Key.OemMinus or Key.Subtract => KeyCode.Minus,
        Key.D0 or Key.NumPad0 => KeyCode.Digit0,
        Key.F11 => KeyCode.F11,
        Key.Q => KeyCode.Q,
        Key.LeftCtrl or Key.RightCtrl => KeyCode.Control,
        Key.LeftShift or Key.RightShift => KeyCode.Shift,
        Key.LeftAlt or Key.RightAlt => KeyCode.Alt,
        Key.Delete => KeyCode.Delete,
        Key.Left => KeyCode.Left,
        Key.Right => KeyCode.Right,
        Key.Up => KeyCode.Up,
        Key.Down => KeyCode.Down,
        Key.Home => KeyCode.Home,
        Key.F => KeyCode.F,
        Key.F2 => KeyCode.F2,
        Key.Z => KeyCode.Z,
        Key.Y => KeyCode.Y,
        _ => KeyCode.None,
    };

    /// <summary>The tree's own keys: they reach the scene only when no control used them (a button takes Enter, a list the arrows).</summary>
    public static bool IsTreeKey(KeyCode key) =>
        key is KeyCode.Enter or KeyCode.F2 or KeyCode.Delete or KeyCode.Home or KeyCode.F
            or KeyCode.Left or KeyCode.Right or KeyCode.Up or KeyCode.Down;

    private Vector2 CanvasPoint(PointerEventArgs e)
    {
        var p = e.GetPosition(_canvas);
        return new Vector2((float)p.X, (float)p.Y);
    }

    /// <summary>Records whether the pointer is over a control rather than the bare canvas; true when it is.</summary>
    private bool UpdateOverUi(PointerEventArgs e)
    {
        var hit = _window.InputHitTest(e.GetPosition(_window));
        var overUi = hit is not null && hit != _canvas;
        _input.SetPointerOverUi(overUi);
        // Only a text field keeps keys from the canvas.
        var focused = TopLevel.GetTopLevel(_canvas)?.FocusManager?.GetFocusedElement();
        _input.SetFocusedControl(focused is TextBox box ? box.Name ?? nameof(TextBox) : null);
        return overUi;
    }

    // Only the mouse and the first finger say whether the pointer is over the interface.
    private bool IsPrimary(PointerEventArgs e) => e.Pointer.Type != PointerType.Touch || _primaryTouch == e.Pointer.Id;

    private void OnPressed(object? sender, PointerPressedEventArgs e)
    {
        _activity();
        var p = CanvasPoint(e);
        if (IsPrimary(e) || _primaryTouch is null)
        {
            UpdateOverUi(e);
        }

        var props = e.GetCurrentPoint(_canvas).Properties;
        if (props.PointerUpdateKind == PointerUpdateKind.XButton1Pressed)
        {
            _input.KeyDown(KeyCode.Back);
            return;
        }

        if (e.Source == _canvas && !_canvas.IsFocused)
        {
            _canvas.Focus(NavigationMethod.Pointer);
        }

        if (props.PointerUpdateKind == PointerUpdateKind.RightButtonPressed && e.Pointer.Type == PointerType.Mouse)
        {
            _input.SecondaryPressed(p);
            return;
        }

        if (e.Pointer.Type == PointerType.Touch)
        {
            _input.TouchBegan(e.Pointer.Id, p);
            if (_primaryTouch is null)
            {
                _primaryTouch = e.Pointer.Id;
                _input.PointerPressed(p);
            }
        }
        else if (props.IsLeftButtonPressed)
        {
            _input.PointerPressed(p);
        }
    }

    private void OnMoved(object? sender, PointerEventArgs e)
    {
        _activity();
        var p = CanvasPoint(e);
        if (IsPrimary(e))
        {
            UpdateOverUi(e);
        }

        if (e.Pointer.Type == PointerType.Touch)
        {
            _input.TouchMoved(e.Pointer.Id, p);
            if (_primaryTouch == e.Pointer.Id)
            {
                _input.PointerMoved(p);
            }
        }
        else
        {
            _input.PointerMoved(p);
        }
    }

    private void OnReleased(object? sender, PointerReleasedEventArgs e)
    {
        _activity();
        var p = CanvasPoint(e);
        if (e.InitialPressMouseButton == MouseButton.XButton1)
        {
            _input.KeyUp(KeyCode.Back);
            return;
        }

        if (e.Pointer.Type == PointerType.Touch)
        {
            _input.TouchEnded(e.Pointer.Id, p);
            if (_primaryTouch == e.Pointer.Id)
            {
                _primaryTouch = null;
                _input.PointerReleased(p);
            }
        }
        else if (e.InitialPressMouseButton == MouseButton.Left)
        {
            _input.PointerReleased(p);
        }
    }

    private void OnCaptureLost(object? sender, PointerCaptureLostEventArgs e)
    {
        _activity();
        if (e.Pointer.Type == PointerType.Touch)
        {
            _input.TouchEnded(e.Pointer.Id, Vector2.Zero, canceled: true);
        }
    }

    private void OnWheel(object? sender, PointerWheelEventArgs e)
    {
        _activity();
        // A wheel turned over a control scrolls the control, never the tree behind it.
        if (UpdateOverUi(e))
        {
            return;
        }

        if (e.KeyModifiers.HasFlag(KeyModifiers.Control))
        {
            // Ctrl+wheel is the mouse's pinch: one notch scales by 10 %.
            _input.Pinch((float)Math.Pow(1.1, e.Delta.Y));
            return;
        }

        _input.Wheel((float)e.Delta.Y);
    }

    private void OnMagnify(object? sender, PointerDeltaEventArgs e)
    {
        _activity();
        _input.Pinch((float)(1 + e.Delta.X));
    }

    private void OnKeyDown(object? sender, KeyEventArgs e)
    {
        _activity();
        var key = Map(e.Key);
        if (IsTreeKey(key))
        {
            // With the tree holding the keys they are its own: the toolkit's arrow-key focus moves would eat them.
            if (e.Source is null || e.Source == _canvas || e.Source == _window)
            {
                _input.KeyDown(key);
                e.Handled = true;
            }

            return;
        }

        if (key == KeyCode.Escape)
        {
            // An open drop-down closes on Escape by itself; only the next Escape is the back key.
            _escapeClosesDropDown = IsDropDownOpen();
            return;
        }

        if (key != KeyCode.None)
        {
            _input.KeyDown(key);
        }
    }

    // Escape is the back key only once the controls had it: a text box that used it (a rename put back) keeps it.
    private void OnBackKeyDown(object? sender, KeyEventArgs e)
    {
        if (Map(e.Key) == KeyCode.Escape && !e.Handled && !_escapeClosesDropDown)
        {
            _input.KeyDown(KeyCode.Escape);
        }

        _escapeClosesDropDown = false;
    }

    // A tree key that a focused control left alone (Delete on a toolbar button); typing never moves the tree.
    private void OnTreeKeyDown(object? sender, KeyEventArgs e)
    {
        if (Map(e.Key) is var key && IsTreeKey(key) && e.Source is not TextBox && _window.FocusManager?.GetFocusedElement() is not TextBox)
        {
            _input.KeyDown(key);
        }
    }

    private bool IsDropDownOpen() => _window.GetVisualDescendants().OfType<ComboBox>().Any(static c => c.IsDropDownOpen);

    private void OnKeyUp(object? sender, KeyEventArgs e)
    {
        _activity();
        if (Map(e.Key) is var key and not KeyCode.None)
        {
            _input.KeyUp(key);
        }
    }
}
