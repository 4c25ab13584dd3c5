using KinChart.Localization;
using KinChart.Screens;

namespace KinChart.FamilyTree;

/// <summary>
/// The controller's steps that belong to other screens: back key, modal check, interface layer, person menu, edit
/// dialog, picture export, edit lock, settings, file screen, imports and consent. Each does nothing until its screen fills it.
/// </summary>
public sealed class TreeScreens
{
    public Action BackNavigation { get; set; } = static () => { };

    public Func<bool> IsModalOpen { get; set; } = static () => false;

    /// <summary>Lets the interface layer follow the orientation (true: landscape).</summary>
    public Action<bool> MatchInterface { get; set; } = static _ => { };

    public Action UpdateInterfaceSize { get; set; } = static () => { };

    /// <summary>
    /// The screens' own per-frame steps here (<see cref="UpdateInterfaceSize"/>) would change nothing now; a screen that
    /// fills a step with work of its own says here when it has none.
    /// </summary>
    public Func<bool> IsIdle { get; set; } = static () => true;

    /// <summary>Opens the person menu on the selection; false while there is no menu to open.</summary>
    public Func<bool> ShowPersonMenu { get; set; } = static () => false;

    /// <summary>Opens the edit dialog of the selection (read-only under the edit lock); false while there is none.</summary>
    public Func<bool> ShowEditDialog { get; set; } = static () => false;

    /// <summary>Asks the person menu's question before the selected person is deleted; false when deleting is not offered.</summary>
    public Func<bool> AskDeletePerson { get; set; } = static () => false;

    /// <summary>Opens the person list to pick the person to go to.</summary>
    public Action OpenPersonList { get; set; } = static () => { };

    /// <summary>The person menu or an edit dialog is shown.</summary>
    public Func<bool> IsMenuOrEditShown { get; set; } = static () => false;

    public Func<bool> IsPictureExportShown { get; set; } = static () => false;

    /// <summary>The edit-lock option.</summary>
    public Func<bool> OpLock { get; set; } = static () => false;

    /// <summary>
    /// Reads the stored options. Until the settings screen exists: the desktop's language, and the name order that
    /// language writes names in.
    /// </summary>
    public Action LoadStoredSettings { get; set; } = static () =>
    {
        LocalizeText.SetLanguage(Language.GetLanguageCode());
        PersonNameScript.SetLayoutParam(PersonNameScript.LayoutAge, PersonNameScript.LayoutVertical, PersonNameScript.LayoutMultiLine,
            LocalizeText.GetText("NameStyle") != "FG", PersonNameScript.LayoutAdditional);
    };

    /// <summary>Shows the file screen, from which the user opens or creates the tree.</summary>
    public Action ShowFileScreen { get; set; } = static () => { };

    /// <summary>The confirmation dialog that offers waiting archives; none, and nothing is offered, until it exists.</summary>
    public AlertDialogScript? AlertDialog { get; set; }

    /// <summary>The settings, the file screen or an edit dialog is open: questions take the top-left place.</summary>
    public Func<bool> IsFullScreenOpen { get; set; } = static () => false;

    public Func<bool> IsFileScreenShown { get; set; } = static () => false;

    /// <summary>An import added a tree: the file screen, when shown, lists it.</summary>
    public Action FileListChanged { get; set; } = static () => { };

    /// <summary>A share still reads from the export folder.</summary>
    public Func<bool> IsSharing { get; set; } = static () => false;

    /// <summary>
    /// Tells the user that a tree was opened without some lines of its file: how many, and where the file is kept as it
    /// was before the next save replaces it.
    /// </summary>
    public Action<int, string> ReportUnreadLines { get; set; } = static (_, _) => { };

    public Action StartConsent { get; set; } = static () => { };

    /// <summary>
    /// Saving the named tree failed (a full or read-only disk): its file still holds the last good save. Called once
    /// when saves start failing, and with null once when one works again.
    /// </summary>
    public Action<string?> SaveProblem { get; set; } = static _ => { };

}
