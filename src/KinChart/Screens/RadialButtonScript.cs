/*
 * Keeps the look and click behaviour of one ring button as plain state, with no drawing here. Init
 * links up to two sub-buttons and a click handler, then Reset shows the button as normal or
 * disabled and hides its sub-buttons. Pointer events then move the state: enter and exit switch
 * between normal and focus, while a click toggles the active state if there are sub-buttons and
 * runs the handler.
 */
using SkiaSharp;

namespace KinChart.Screens;

/// <summary>One button of the person menu's ring: normal, focused (pointer over it), active (its group open) or disabled.</summary>
public sealed class RadialButtonScript
{
    public enum STATE
    {
        NORMAL = 0,
        FOCUS = 1,
        ACTIVE = 2,
        DISABLED = 3,
    }

    /// <summary>Which of the button's three pictures it shows.</summary>
    public enum Picture
    {
        Normal,
        Push,
        Disable,
    }

    public delegate void OnClick();

    public RadialButtonScript(string key) => Key = key;

    /// <summary>The text key of its label.</summary>
    public string Key { get; }

    public SKColor ColText { get; set; } = new(51, 51, 51);

    public SKColor ColTextOff { get; set; } = new(51, 51, 51);

    public SKColor ColTextFocus { get; set; } = SKColors.White;

    public STATE state { get; private set; }

    public Picture Sprite { get; private set; }

    /// <summary>
    /// Changed only by Reset, so focus and activation keep the tint chosen there.
    /// </summary>
    public SKColor Tint { get; private set; } = SKColors.White;

    public SKColor LabelColor { get; private set; }

    public bool LabelShown { get; private set; }

    public bool Shown { get; private set; }

    public RadialButtonScript? sub_button0 { get; private set; }

    public RadialButtonScript? sub_button1 { get; private set; }

    public OnClick? on_click { get; private set; }

    /// <summary>
    /// Leaves state, Shown and the colours alone; Reset sets those.
    /// </summary>
    public void Init(RadialButtonScript? sub_button0, RadialButtonScript? sub_button1, OnClick? on_click)
    {
        this.sub_button0 = sub_button0;
        this.sub_button1 = sub_button1;
        this.on_click = on_click;
        Sprite = Picture.Normal;
        LabelShown = false;
    }

    public void Reset(bool enable)
    {
        Shown = true;
        LabelShown = true;
        (state, Sprite, Tint, LabelColor) = enable
            ? (STATE.NORMAL, Picture.Normal, SKColors.White, ColText)
            : (STATE.DISABLED, Picture.Disable, new SKColor(217, 217, 217), ColTextOff);
        sub_button0?.Hide();
        sub_button1?.Hide();
    }

    /// <summary>
    /// Acts only on NORMAL to FOCUS and back, so an open or disabled button ignores the pointer
    /// passing over it.
    /// </summary>
    public void SetFocus(bool focus)
    {
        if (focus && state == STATE.NORMAL)
        {
            (state, Sprite, LabelColor) = (STATE.FOCUS, Picture.Push, ColTextFocus);
        }
        else if (!focus && state == STATE.FOCUS)
        {
            (state, Sprite, LabelColor) = (STATE.NORMAL, Picture.Normal, ColText);
        }
    }

    /// <summary>
    /// Toggles the group: NORMAL or FOCUS opens it and hides this button's own label; ACTIVE closes
    /// it and returns to NORMAL, even with the pointer still over it. DISABLED matches neither
    /// branch.
    /// </summary>
    public void SetActive()
    {
        if (state is STATE.NORMAL or STATE.FOCUS)
        {
            (state, Sprite, LabelColor, LabelShown) = (STATE.ACTIVE, Picture.Push, ColTextFocus, false);
            sub_button0?.Show();
            sub_button1?.Show();
        }
        else if (state == STATE.ACTIVE)
        {
            (state, Sprite, LabelColor, LabelShown) = (STATE.NORMAL, Picture.Normal, ColText, true);
            sub_button0?.Hide();
            sub_button1?.Hide();
        }
    }

    public bool isClickable() => state != STATE.DISABLED;

    public void OnPointerEnter() => SetFocus(true);

    public void OnPointerExit() => SetFocus(false);

    public void OnPointerClick()
    {
        if (sub_button0 is not null || sub_button1 is not null)
        {
            SetActive();
        }

        // Runs after the toggle, so the handler already sees the new state, such as ACTIVE after
        // an opening click.
        if (on_click is not null && state != STATE.DISABLED)
        {
            on_click();
        }
    }

    /// <summary>
    /// Changes visibility only; a sub-button reappears with the state and picture it last had.
    /// </summary>
    private void Show()
    {
        Shown = true;
        LabelShown = true;
    }

    private void Hide()
    {
        Shown = false;
        LabelShown = false;
    }
}
