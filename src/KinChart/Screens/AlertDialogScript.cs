using System.Numerics;

namespace KinChart.Screens;

/// <summary>
/// The one confirmation dialog: a message and two buttons in a window, either centred or near the top-left corner.
/// Outcomes: 0 the first button, 1 the second button or a cancel, 3 a tap outside the window (when allowed), and
/// <see cref="OutcomeChoice"/> plus the index of a choice. It also stands while long work runs: a progress bar over the
/// message and only the cancel button.
/// </summary>
public sealed class AlertDialogScript
{
    public const int OutcomeYes = 0;
    public const int OutcomeNo = 1;
    public const int OutcomeOutside = 3;

    /// <summary>The outcome of the first of <see cref="Choices"/>; the others follow it.</summary>
    public const int OutcomeChoice = 10;

    public delegate void Callback(int result);

    public string Message { get; private set; } = string.Empty;

    public string YesText { get; private set; } = string.Empty;

    public string NoText { get; private set; } = string.Empty;

    public bool OutsideCancel { get; private set; }

    public bool IsShown { get; private set; }

    /// <summary>Where the window is anchored: (0, 1) top-left or (0.5, 0.5) centre, in the dialog's area (y up).</summary>
    public Vector2 WindowAnchor { get; private set; } = new(0.5f, 0.5f);

    /// <summary>The window's position from its anchor, in interface units (y up).</summary>
    public Vector2 WindowPosition { get; private set; }

    public bool IsTopLeft { get; private set; }

    /// <summary>Buttons offered beside the cancel button instead of the first button; empty for a question.</summary>
    public IReadOnlyList<string> Choices { get; private set; } = [];

    /// <summary>While long work runs: the bar is shown and only the cancel button answers.</summary>
    public bool IsProgress { get; private set; }

    private Callback? callback;

    /// <summary>After the dialog was shown or answered; a question may come from outside any frame (a link that failed).</summary>
    public event Action? Changed;

    public void Show(string message, string submit_text, string cancel_text, bool position_top_left, bool outside_cancel, Callback? callback)
    {
        this.callback = callback;
        OutsideCancel = outside_cancel;
        Message = message ?? string.Empty;
        YesText = submit_text ?? string.Empty;
        NoText = cancel_text ?? string.Empty;
        IsTopLeft = position_top_left;
        Choices = [];
        IsProgress = false;
        (WindowAnchor, WindowPosition) = position_top_left ? (new Vector2(0, 1), new Vector2(300, -300)) : (new Vector2(0.5f, 0.5f), Vector2.Zero);
        IsShown = true;
        Changed?.Invoke();
    }

    /// <summary>A small choice: one button per entry (outcome <see cref="OutcomeChoice"/> + index) and the cancel button.</summary>
    public void ShowChoice(string message, IReadOnlyList<string> choices, string cancel_text, bool position_top_left, Callback? callback)
    {
        ArgumentNullException.ThrowIfNull(choices);
        Show(message, string.Empty, cancel_text, position_top_left, true, callback);
        Choices = choices;
    }

    /// <summary>Long work: the message above a bar, and the cancel button, which reports <see cref="OutcomeNo"/>.</summary>
    public void ShowProgress(string message, string cancel_text, bool position_top_left, Callback? callback)
    {
        Show(message, string.Empty, cancel_text, position_top_left, false, callback);
        IsProgress = true;
    }

    /// <summary>The running work's message, as it goes; nothing when no progress is shown.</summary>
    public void SetProgressMessage(string message)
    {
        if (IsProgress)
        {
            Message = message ?? string.Empty;
        }
    }

    /// <summary>Ends the progress without an outcome: the work finished by itself.</summary>
    public void EndProgress()
    {
        if (IsProgress)
        {
            IsProgress = false;
            IsShown = false;
            callback = null;
        }
    }

    public void OnChoice(int index)
    {
        if (index >= 0 && index < Choices.Count)
        {
            Report(OutcomeChoice + index);
        }
    }

    public void Cancel() => Report(OutcomeNo);

    public void OnYes()
    {
        // A choice or a progress has no first button, whatever a key says.
        if (Choices.Count == 0 && !IsProgress)
        {
            Report(OutcomeYes);
        }
    }

    public void OnNo() => Report(OutcomeNo);

    /// <summary>A tap on the dialog's own area, outside its window.</summary>
    public void OnOutside()
    {
        if (OutsideCancel)
        {
            Report(OutcomeOutside);
        }
    }

    private void Report(int result)
    {
        if (!IsShown)
        {
            return;
        }

        // Hidden first: the callback may open the dialog again with a new question.
        var call = callback;
        IsShown = false;
        callback = null;
        Changed?.Invoke();
        call?.Invoke(result);
    }
}
