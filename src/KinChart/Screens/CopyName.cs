namespace KinChart.Screens;

/// <summary>One relative-name button of the edit dialog: copies a relative's family name and its reading.</summary>
public sealed class CopyName(Widgets.TextField nameDest, Widgets.TextField kanaDest)
{
    public string NameSrc { get; private set; } = string.Empty;

    public string KanaSrc { get; private set; } = string.Empty;

    public bool Shown { get; set; }

    public void SetText(string name, string kana)
    {
        NameSrc = name ?? string.Empty;
        KanaSrc = kana ?? string.Empty;
    }

    public void CopyText()
    {
        nameDest.Text = NameSrc;
        kanaDest.Text = KanaSrc;
    }
}
