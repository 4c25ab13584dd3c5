using System.Numerics;
using KinChart.Engine.Tweening;
using KinChart.Storage;

namespace KinChart.Screens;

/// <summary>
/// One icon of the file screen: a data folder's picture with its name field, or the fixed "FileNew" icon. While a
/// mode is on the picture is grey and the name cannot be edited; the "FileNew" icon then also fades and takes no taps.
/// The icon of the open tree carries a pulsing ring.
/// </summary>
public sealed class FileIconScript
{
    public const float GreyedOpacity = 0.33f;

    public FilerScript Filer { get; private set; } = null!;

    /// <summary>The data folder; none for the "FileNew" icon.</summary>
    public UserDataScript? UserData { get; private set; }

    /// <summary>The name field's text; setting it switches word wrapping on.</summary>
    public string FileName
    {
        get;
        set
        {
            field = value ?? string.Empty;
            WordWrap = true;
        }
    } = string.Empty;

    public bool WordWrap { get; private set; }

    /// <summary>The icon's anchored position in the scroll content, in interface units (y up, from the top-left).</summary>
    public Vector2 Position { get; private set; }

    public bool IsShown { get; private set; }

    public bool IsTrash { get; private set; }

    public bool IsExport { get; private set; }

    /// <summary>The picture is the grey one (a mode is on).</summary>
    public bool IsGray { get; private set; }

    public bool IsNameEditable { get; private set; }

    /// <summary>Whether a tap on the picture reaches <see cref="OnClick"/>.</summary>
    public bool Interactable { get; private set; } = true;

    public float Opacity { get; private set; } = 1f;

    /// <summary>The ring is shown: this is the open tree.</summary>
    public bool CursorShown { get; private set; }

    public float CursorScale { get; private set; } = 1f;

    public float CursorOpacity { get; private set; } = 1f;

    public Sequence? Pulse { get; private set; }

    public bool IsFileNew => UserData is null;

    public void Init(FilerScript filer, UserDataScript? data, string name, Vector2 pos)
    {
        ArgumentNullException.ThrowIfNull(filer);
        Filer = filer;
        UserData = data;
        Position = pos;
        FileName = name;
        IsShown = true;
        SetOverlayIcon(false, false);
        CursorShown = data?.IsLoaded == true;
        Pulse?.Kill();
        Pulse = null;
        if (CursorShown)
        {
            StartPulse(filer.Scene.Tweens);
        }
    }

    public void OnClick()
    {
        if (Interactable)
        {
            Filer.OnClick(UserData);
        }
    }

    /// <summary>The end of editing of the name field.</summary>
    public void OnRename(string new_name)
    {
        if (UserData is { } data && IsNameEditable && new_name != data.Name)
        {
            Filer.OnRename(data, new_name);
        }
    }

    public void SetOverlayIcon(bool trash, bool export)
    {
        var mode = trash || export;
        IsGray = mode;
        if (IsFileNew)
        {
            IsTrash = IsExport = false;
            IsNameEditable = false;
            Interactable = !mode;
            Opacity = mode ? GreyedOpacity : 1f;
            return;
        }

        IsTrash = trash;
        IsExport = export;
        IsNameEditable = !mode;
    }

    /// <summary>Whether the icon already shows what <see cref="SetOverlayIcon"/> would make of these modes.</summary>
    public bool Shows(bool trash, bool export)
    {
        var mode = trash || export;
        return IsFileNew
            ? IsGray == mode && Interactable == !mode
            : IsGray == mode && IsTrash == trash && IsExport == export && IsNameEditable == !mode;
    }

    /// <summary>Ends the icon's life: its pulse goes with it.</summary>
    public void Destroy()
    {
        Pulse?.Kill();
        Pulse = null;
        IsShown = false;
    }

    private void StartPulse(TweenRunner tweens)
    {
        Pulse = tweens.Sequence();
        Pulse.Append(tweens.To(() => CursorScale, v => CursorScale = v, 1f, 2.0).From(0.5f).SetEase(Easing.OutExpo))
            .Join(tweens.To(() => CursorOpacity, v => CursorOpacity = v, 0f, 2.0).From(1f).SetEase(Easing.OutSine));
        Pulse.SetLoops(-1, LoopType.Restart);

        // A slow fade: a few frames a second are enough for it while nothing else moves.
        Pulse.SetAmbient();
    }
}
