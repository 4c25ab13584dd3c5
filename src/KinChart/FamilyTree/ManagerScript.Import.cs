using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.FamilyTree;

/// <summary>
/// The import queue: archives wait in the import folder and are offered one at a time, each in its own question,
/// in the first step of a frame.
/// </summary>
public sealed partial class ManagerScript
{
    /// <summary>Tells the next frame to look into the import folder; set from outside a frame, it asks for one.</summary>
    public bool import_flag
    {
        get;
        set
        {
            field = value;
            if (value)
            {
                Scene.RequestFrame();
            }
        }
    }

    /// <summary>The next frame's import step would offer an archive.</summary>
    private bool ImportDue => import_flag && !IsGedcomImportRunning && Screens.AlertDialog is { IsShown: false };

    /// <summary>
    /// Offers the first waiting archive. While the confirmation dialog already asks something else the archive waits,
    /// so no question is ever replaced by another.
    /// </summary>
    public void Import()
    {
        // A GEDCOM import still winding down after a cancel keeps its file in the import folder: nothing is offered yet.
        StepGedcomImport();
        if (ImportDue)
        {
            Offer(Screens.AlertDialog!);
        }
    }

    // Apart from the frame's step: the question's callback holds this method's locals, made afresh at every call.
    private void Offer(AlertDialogScript alert)
    {
        import_flag = false;
        if (UserDataScript.GetImportedFile() is not { } file || !File.Exists(file))
        {
            return;
        }

        var name = Path.GetFileNameWithoutExtension(file);
        if (UserDataScript.IsGedcomImport(file))
        {
            OfferGedcom(alert, file, name);
            return;
        }

        alert.Show(LocalizeText.GetText("ImportFile", name), LocalizeText.GetText("Import"), LocalizeText.GetText("Cancel"),
            Screens.IsFullScreenOpen(), false, result =>
            {
                UserDataScript? added = null;
                if (result == AlertDialogScript.OutcomeYes)
                {
                    added = UserDataScript.ImportFile(file);
                    Screens.FileListChanged();
                }

                try
                {
                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Info($"The process failed: {e.Message}");
                }

                // A refused archive is said so; an added one only where the file screen does not show it.
                if (result == AlertDialogScript.OutcomeYes && (added is null || !Screens.IsFileScreenShown()))
                {
                    alert.Show(LocalizeText.GetText(added is null ? "ImportFailed" : "ImportDone", name), LocalizeText.GetText("OK"), string.Empty,
                        Screens.IsFullScreenOpen(), false, _ => import_flag = true);
                    return;
                }

                import_flag = true;
            });
    }

    /// <summary>
    /// The inbox scan: archives opened with the app go to the import folder, and anything already waiting there is
    /// offered; the export folder is cleared as <see cref="ClearExportFolder"/> allows.
    /// </summary>
    public void Import_iOS_Android()
    {
        UserDataScript.TakeInbox();
        if (UserDataScript.GetImportedFile() is not null)
        {
            import_flag = true;
        }

        ClearExportFolder();
    }

    /// <summary>
    /// Empties the export folder unless something still needs what waits there: a share that reads it, or the open
    /// picture export, whose written picture waits for its share button. What stays goes at a later scan or close.
    /// </summary>
    public void ClearExportFolder()
    {
        if (!Screens.IsSharing() && !Screens.IsPictureExportShown())
        {
            UserDataScript.ExportFile_ClearDirectory();
        }
    }

    /// <summary>The file screen's import button: the picked archive waits in the import folder to be offered.</summary>
    public void Import_Editor(string? picked)
    {
        if (UserDataScript.CopyToImportDirectory(picked))
        {
            import_flag = true;
        }
    }

    /// <summary>Runs the inbox scan a second from now (after start, and whenever the app comes back to the front).</summary>
    public void ScheduleInboxScan() => Scene.Tweens.DelayedCall(1.0, Import_iOS_Android);
}
