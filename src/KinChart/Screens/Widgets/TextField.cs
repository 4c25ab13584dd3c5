namespace KinChart.Screens.Widgets;

/// <summary>A one-line text input as the screens see it; <see cref="EditEnded"/> when the user finished typing.</summary>
public sealed class TextField
{
    private string _text = string.Empty;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Refreshed?.Invoke();
        }
    }

    public bool Interactable { get; set; } = true;

    public bool Shown { get; set; } = true;

    public event Action? EditEnded;

    public event Action? Refreshed;

    /// <summary>The user typed <paramref name="text"/> and left the field.</summary>
    public void EndEdit(string text)
    {
        Text = text;
        EditEnded?.Invoke();
    }
}
