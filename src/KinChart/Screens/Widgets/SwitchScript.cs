namespace KinChart.Screens.Widgets;

/// <summary>A two-state image button (the list's sex filters and sort order, the file screen's modes).</summary>
public sealed class SwitchScript
{
    public int State { get; set; }

    public int StateOld { get; set; }

    /// <summary>The picture names of the two states; the view maps them to images.</summary>
    public string?[] ButtonSprite { get; } = new string?[2];

    /// <summary>The picture the button's image shows now.</summary>
    public string? ButtonImage { get; private set; }

    public bool IsStateChanged => State != StateOld;

    public void OnClick() => State = 1 - State;

    public void Reset() => State = 0;

    public void ResetStateChanged() => StateOld = State;

    public void OnShown()
    {
        StateOld = State;
        Update();
    }

    public void Update()
    {
        State = Math.Clamp(State, 0, 1);
        if (ButtonImage != ButtonSprite[State])
        {
            ButtonImage = ButtonSprite[State];
        }
    }
}
