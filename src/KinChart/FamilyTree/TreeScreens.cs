namespace KinChart.FamilyTree;

/// <summary>
/// The controller's steps that belong to other screens: back key, modal check, orientation, interface size, touch,
/// cursors, edit lock, settings, file screen, imports, consent and saving. Each does nothing until its screen fills it.
/// </summary>
public sealed class TreeScreens
{
    public Action ImportCheck { get; set; } = static () => { };

    public Action BackNavigation { get; set; } = static () => { };

    public Func<bool> IsModalOpen { get; set; } = static () => false;

    public Action<bool> UpdateRotate { get; set; } = static _ => { };

    public Action UpdateInterfaceSize { get; set; } = static () => { };

    public Action UpdateTouch { get; set; } = static () => { };

    /// <summary>Places or hides the selection cursor for the given selection.</summary>
    public Action<NodeBaseScript?> UpdateCursor { get; set; } = static _ => { };

    /// <summary>The edit-lock option.</summary>
    public Func<bool> OpLock { get; set; } = static () => false;

    public Action LoadStoredSettings { get; set; } = static () => { };

    /// <summary>Shows the file screen; until it exists, null, and start-up opens the first tree itself.</summary>
    public Action? ShowFileScreen { get; set; }

    /// <summary>The localized text of a key; until localization exists, the English wording of the few keys used here.</summary>
    public Func<string, string> GetText { get; set; } = static key => key switch
    {
        "FileDefault" => "Family tree",
        _ => key,
    };

    /// <summary>Switches the face-picture composition on while a tree is read.</summary>
    public Action<bool> SetFaceComposition { get; set; } = static _ => { };

    public Action ImportFromSystem { get; set; } = static () => { };

    public Action StartConsent { get; set; } = static () => { };

}
