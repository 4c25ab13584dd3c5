using SkiaSharp;

namespace KinChart.Screens;

/// <summary>An on/off switch of two images; the view shows the on image only when on, tinted by interactability.</summary>
public sealed class ButtonSwitch
{
    private bool _state;
    private bool _interactable = true;

    public SKColor NormalColor { get; set; } = SKColors.White;

    public SKColor DisableColor { get; set; } = SKColors.White;

    /// <summary>True: toggles when pressed; false: when clicked (pressed and released).</summary>
    public bool PointerDown { get; set; } = true;

    public Action<bool>? OnStateChanged { get; set; }

    public Action<bool>? OnInteractableChanged { get; set; }

    public bool State
    {
        get => _state;
        set
        {
            if (value != _state)
            {
                _state = value;
                OnStateChanged?.Invoke(value);
            }
        }
    }

    public bool IsOn => _state;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (value != _interactable)
            {
                _interactable = value;
                OnInteractableChanged?.Invoke(value);
            }
        }
    }

    /// <summary>1 for on, 0 for off; any value other than 1 switches it off.</summary>
    public int Index
    {
        get => _state ? 1 : 0;
        set => State = value == 1;
    }

    public bool ShowsImageOn => _state;

    public SKColor Tint => _interactable ? NormalColor : DisableColor;

    public void On() => State = true;

    public void Off() => State = false;

    public void Toggle() => State = !State;

    public void OnPointerDown()
    {
        if (_interactable && PointerDown)
        {
            Toggle();
        }
    }

    public void OnPointerClick()
    {
        if (_interactable && !PointerDown)
        {
            Toggle();
        }
    }
}
