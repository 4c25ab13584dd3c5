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

    public Action ShowFileScreen { get; set; } = static () => { };

    public Action ImportFromSystem { get; set; } = static () => { };

    public Action StartConsent { get; set; } = static () => { };

    /// <summary>Writes the whole tree with its selection; false when no data folder is loaded.</summary>
    public Func<NodeBaseScript?, bool> SaveTree { get; set; } = static _ => false;
}
