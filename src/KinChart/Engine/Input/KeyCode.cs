namespace KinChart.Engine.Input;

/// <summary>The keys the system reacts to; the host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None,
    Escape,
    Back,
    Enter,
    Space,
    Plus,
    Minus,
    Digit0,
    F11,
    Q,
    Control,
    Shift,
    Alt,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    F,
    F2,
    Z,
    Y,
}
