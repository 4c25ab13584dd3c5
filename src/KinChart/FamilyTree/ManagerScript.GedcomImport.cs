using System.Globalization;
using KinChart.Gedcom;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.FamilyTree;

/// <summary>
/// A GEDCOM file from the import folder becomes a new tree: asked like an archive, read on a worker while the
/// confirmation dialog shows the persons read and a cancel button, and registered in the frame that sees it end.
/// The open tree is never touched.
/// </summary>
public sealed partial class ManagerScript
{
    private GedcomRun? _gedcom;

    /// <summary>A GEDCOM import is running on its worker.</summary>
    public bool IsGedcomImportRunning => _gedcom is not null;

    /// <summary>Starts the import's work off the frame; tests hold it back to act while it has not begun.</summary>
    internal Func<Func<GedcomReport>, Task<GedcomReport>> RunGedcomWork { get; set; } = Task.Run;

    /// <summary>The running import's work, for whoever must wait for it (tests); a finished task when none runs.</summary>
    public Task GedcomImportTask => _gedcom?.Work ?? Task.CompletedTask;

    private void OfferGedcom(AlertDialogScript alert, string file, string name)
    {
        alert.Show(LocalizeText.GetText("ImportFile", name), LocalizeText.GetText("Import"), LocalizeText.GetText("Cancel"),
            Screens.IsFullScreenOpen(), false, result =>
            {
                if (result == AlertDialogScript.OutcomeYes && UserDataScript.NewImportPath(file) is { } target)
                {
                    StartGedcom(alert, file, name, target);
                    return;
                }

                DeleteWaiting(file);
                import_flag = true;
            });
    }

    private void StartGedcom(AlertDialogScript alert, string file, string name, string target)
    {
        var run = new GedcomRun(file, name, target);
        alert.ShowProgress(ProgressText(0), LocalizeText.GetText("Cancel"), Screens.IsFullScreenOpen(), _ => run.Cancel.Cancel());
        run.Work = RunGedcomWork(() => GedcomImport.ImportFile(file, target, n => Volatile.Write(ref run.PersonsRead, n), run.Cancel.Token));
        _gedcom = run;
    }

    /// <summary>Each frame while an import runs: the count of persons read, then the end, told in a notice.</summary>
    private void StepGedcomImport()
    {
        if (_gedcom is not { } run || Screens.AlertDialog is not { } alert)
        {
            return;
        }

        if (!run.Work.IsCompleted)
        {
            alert.SetProgressMessage(ProgressText(Volatile.Read(ref run.PersonsRead)));
            return;
        }

        _gedcom = null;
        alert.EndProgress();
        DeleteWaiting(run.File);
        // Always read, so a cancelled or failed work's exception never reaches the unobserved-exception handler.
        var error = run.Work.Exception?.GetBaseException();
        string? message = null;
        if (run.Work.IsCompletedSuccessfully && run.Cancel.IsCancellationRequested)
        {
            // The cancel came after the last point the work looks at it: the finished folder goes, as the user asked.
            GedcomImport.TryDelete(run.Target);
        }
        else if (run.Work.IsCompletedSuccessfully && UserDataScript.Create(run.Target, string.Empty, auto_load: false) is not null)
        {
            Screens.FileListChanged();
            message = LocalizeText.GetText("ImportDone", run.Name) + "\n" + run.Work.Result.UserSummary();
        }
        else if (!run.Cancel.IsCancellationRequested && error is { } e)
        {
            // Refused: the reader's line and reason; nothing was written.
            Log.Info("GEDCOM import refused: " + e);
            message = LocalizeText.GetText("ImportFailed", run.Name) + "\n" + e.Message;
        }

        run.Cancel.Dispose();
        if (message is null)
        {
            import_flag = true;
            return;
        }

        alert.Show(message, LocalizeText.GetText("OK"), string.Empty, Screens.IsFullScreenOpen(), false, _ => import_flag = true);
    }

    private static string ProgressText(int persons) =>
        LocalizeText.GetText("ImportProgress", persons.ToString("N0", CultureInfo.CurrentCulture));

    private static void DeleteWaiting(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"The process failed: {e.Message}");
        }
    }

    private sealed class GedcomRun(string file, string name, string target)
    {
        public int PersonsRead;

        public string File { get; } = file;

        public string Name { get; } = name;

        public string Target { get; } = target;

        public CancellationTokenSource Cancel { get; } = new();

        public Task<GedcomReport> Work { get; set; } = Task.FromResult(new GedcomReport());
    }
}
