using System.Numerics;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens.Widgets;
using KinChart.Storage;

namespace KinChart.Screens;

/// <summary>
/// The file screen: the stored trees as a grid of icons, five to a row, behind the fixed "FileNew" icon. A tap opens
/// a tree or starts a new one; in delete mode it asks to delete, in export mode to share. While no tree is open the
/// screen cannot be closed. The object is active exactly while the screen is shown, so the modes reach the icons
/// every frame; the view builds its rows when <see cref="Changed"/> says the grid was rebuilt, never per frame.
/// </summary>
public sealed class FilerScript : Component, IIdleCheck
{
    public const int Columns = 5;
    public const float ColumnWidth = 110;
    public const float RowHeight = 140;
    public const float ContentRowHeight = 150;

    private readonly List<FileIconScript> _icons = [];
    private bool _closeWanted;

    public ManagerScript Manager { get; private set; } = null!;

    public DialogScript Dialog { get; private set; } = null!;

    public AlertDialogScript AlertDialog { get; private set; } = null!;

    /// <summary>State 1: delete mode.</summary>
    public SwitchScript DeleteButton { get; } = new();

    /// <summary>State 1: export mode.</summary>
    public SwitchScript ExportButton { get; } = new();

    public FileIconScript FileNew { get; } = new();

    /// <summary>The icons of the data folders, in the folder list's order.</summary>
    public IReadOnlyList<FileIconScript> Icons => _icons;

    /// <summary>The height of the scroll content, in interface units.</summary>
    public float ContentHeight { get; private set; } = ContentRowHeight;

    /// <summary>Shown while a tree is open: only then may the screen close.</summary>
    public bool CloseButtonShown { get; private set; }

    /// <summary>Where shared archives go: the app's one share sheet.</summary>
    public IShareSheet ShareSheet { get; internal set; } = new NoShareSheet();

    /// <summary>Asks the user for an archive to import (the desktop's open dialog); the import button is shown only with it.</summary>
    public Func<Task<string?>>? PickArchive { get; set; }

    public bool ImportButtonShown => PickArchive is not null;

    /// <summary>The help page at its topic on moving trees; none when there is no help to open.</summary>
    public Func<Uri?> ImportHelpPage { get; set; } = static () => null;

    public ILinkOpener? Links { get; set; }

    public bool ImportHelpShown => ImportHelpPage() is not null;

    public bool IsShown => Owner.ActiveSelf && Dialog.IsShown;

    /// <summary>After the grid was rebuilt: the view builds its rows again.</summary>
    public event Action? Changed;

    public static FilerScript Create(Scene scene, ManagerScript manager, DialogScript dialog, AlertDialogScript alert)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(dialog);
        var o = scene.CreateObject("Filer");
        var filer = o.AddComponent(new FilerScript());
        filer.Manager = manager;
        filer.Dialog = dialog;
        filer.AlertDialog = alert;
        filer.FileNew.Init(filer, null, LocalizeText.GetText("FileNew"), new Vector2(60, -60));
        dialog.Shown += filer.OnShown;
        dialog.Hidden += filer.OnHidden;
        o.SetActive(false);
        return filer;
    }

    /// <summary>Opens the screen; one that is closing opens again.</summary>
    public void Show()
    {
        if (!Dialog.IsShown || Dialog.SeqClose is { IsPlaying: true })
        {
            Owner.SetActive(true);
            Dialog.Show();
        }
    }

    /// <summary>The close button and the back key: only while a tree is open.</summary>
    public void Close()
    {
        if (UserDataScript.LoadedData is not null)
        {
            _closeWanted = true;
            CloseWhenStill();
        }
    }

    public void OnClick(UserDataScript? data)
    {
        var delete = DeleteButton.State == 1;
        var export = ExportButton.State == 1;
        if (delete && !export)
        {
            if (data is not null)
            {
                AlertDialog.Show(LocalizeText.GetText("DeleteFile", data.Name), LocalizeText.GetText("Delete"), LocalizeText.GetText("Cancel"),
                    true, true, result =>
                    {
                        if (result == AlertDialogScript.OutcomeYes)
                        {
                            data.Delete();
                            UpdateView();
                        }
                    });
            }
        }
        else if (export && !delete)
        {
            if (data is not null)
            {
                AlertDialog.ShowChoice(LocalizeText.GetText("ExportFile", data.Name), ExportFormats, LocalizeText.GetText("Cancel"), true,
                    result =>
                    {
                        if (Export(data, result - AlertDialogScript.OutcomeChoice) is { } file)
                        {
                            // The sheet tells its own failures; the file waits in the export folder until it is done.
                            _ = ShareSheet.Share(file);
                        }
                    });
            }
        }
        else if (!delete && !export)
        {
            if (data is null)
            {
                Manager.CreateUserData();
                Close();
            }
            else if (Manager.LoadUserData(data))
            {
                Close();
            }
            else if (TreeBackups.Newest(data.Name) is { } backup)
            {
                // The tree that failed stays as it is; its newest backup comes back beside it.
                AlertDialog.Show(LocalizeText.GetText("LoadFailed", data.Name) + "\n" + LocalizeText.GetText("LoadFailedBackup", BackupTime(backup)),
                    LocalizeText.GetText("RestoreBackup"), LocalizeText.GetText("Back"), true, true, result =>
                    {
                        if (result == AlertDialogScript.OutcomeYes)
                        {
                            Restore(backup);
                        }
                    });
            }
            else
            {
                AlertDialog.Show(LocalizeText.GetText("LoadFailed", data.Name), LocalizeText.GetText("Back"), LocalizeText.GetText("Cancel"),
                    true, true, null);
            }
        }
    }

    /// <summary>
    /// The "Restore a backup" button: the trees that have backups (deleted ones too), then the chosen tree's backups,
    /// newest first; the chosen one comes back as a new tree and is opened.
    /// </summary>
    public void OnRestoreButton()
    {
        var trees = TreeBackups.Trees();
        if (trees.Count == 0)
        {
            AlertDialog.Show(LocalizeText.GetText("NoBackups"), LocalizeText.GetText("OK"), string.Empty, true, true, null);
        }
        else if (trees.Count == 1)
        {
            ChooseBackup(trees[0]);
        }
        else
        {
            AlertDialog.ShowChoice(LocalizeText.GetText("RestoreWhichTree"), trees, LocalizeText.GetText("Cancel"), true, result =>
            {
                var index = result - AlertDialogScript.OutcomeChoice;
                if (index >= 0 && index < trees.Count)
                {
                    ChooseBackup(trees[index]);
                }
            });
        }
    }

    private void ChooseBackup(string tree_name)
    {
        var backups = TreeBackups.List(tree_name);
        AlertDialog.ShowChoice(LocalizeText.GetText("RestoreWhichBackup", tree_name), backups.Select(BackupTime).ToList(),
            LocalizeText.GetText("Cancel"), true, result =>
            {
                var index = result - AlertDialogScript.OutcomeChoice;
                if (index >= 0 && index < backups.Count)
                {
                    Restore(backups[index]);
                }
            });
    }

    /// <summary>Imports a backup as a new tree and opens it; a backup that cannot be read says so and adds nothing.</summary>
    private void Restore(TreeBackup backup)
    {
        var restored = TreeBackups.Restore(backup);
        UpdateView();
        if (restored is not null && Manager.LoadUserData(restored))
        {
            Close();
            return;
        }

        AlertDialog.Show(LocalizeText.GetText("RestoreFailed", BackupTime(backup)), LocalizeText.GetText("OK"), string.Empty, true, true, null);
    }

    /// <summary>
    /// When a backup was taken, as its file is named: the same digits and order in every language and calendar. The
    /// left-to-right mark in front makes its numbers left-to-right text even after Arabic letters, which would
    /// otherwise turn them into Arabic numbers and reorder the parts around the hyphens and the space.
    /// </summary>
    public static string BackupTime(TreeBackup backup)
    {
        ArgumentNullException.ThrowIfNull(backup);
        return "\u200E" + backup.Time.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The export choice's buttons, in the order of <see cref="Export(UserDataScript, int)"/>; names of formats, not translated.</summary>
    public static IReadOnlyList<string> ExportFormats { get; } = [".kcz", "GEDCOM 5.5.1", "GEDCOM 7.0", "GEDZIP"];

    /// <summary>Writes a tree into the export folder in the chosen format; its path, or null (no such choice, or it failed).</summary>
    public static string? Export(UserDataScript data, int format)
    {
        ArgumentNullException.ThrowIfNull(data);
        return format switch
        {
            0 => data.Export(),
            1 => data.ExportGedcom(Gedcom.GedcomVersion.V551, zip: false),
            2 => data.ExportGedcom(Gedcom.GedcomVersion.V70, zip: false),
            3 => data.ExportGedcom(Gedcom.GedcomVersion.V70, zip: true),
            _ => null,
        };
    }

    public void OnRename(UserDataScript data, string new_name)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            data.Name = new_name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Rename failed: " + e.Message);
        }

        UpdateView();
    }

    /// <summary>The import button: the picked archive waits in the import folder to be offered.</summary>
    public async Task OnImportButton()
    {
        if (PickArchive is { } pick && await pick() is { } path)
        {
            Manager.Import_Editor(path);
        }
    }

    public void OnImportHelp()
    {
        if (ImportHelpPage() is { } page)
        {
            Links?.Open(page);
        }
    }

    /// <summary>Removes the icons and makes them again from the folder list.</summary>
    public void UpdateView()
    {
        RemoveScrollView();
        AddScrollView();
        Changed?.Invoke();
    }

    protected internal override void Update()
    {
        var trash = DeleteButton.State == 1;
        var export = ExportButton.State == 1;
        FileNew.SetOverlayIcon(trash, export);
        foreach (var icon in _icons)
        {
            icon.SetOverlayIcon(trash, export);
        }

        CloseButtonShown = UserDataScript.LoadedData is not null;
        CloseWhenStill();
    }

    /// <summary>The step would change nothing: the icons show the modes, the close button follows the open tree, no close waits.</summary>
    public bool IsIdle
    {
        get
        {
            var trash = DeleteButton.State == 1;
            var export = ExportButton.State == 1;
            if (CloseButtonShown != (UserDataScript.LoadedData is not null) || !FileNew.Shows(trash, export)
                || (_closeWanted && !Dialog.IsAnimating && UserDataScript.LoadedData is not null))
            {
                return false;
            }

            foreach (var icon in _icons)
            {
                if (!icon.Shows(trash, export))
                {
                    return false;
                }
            }

            return true;
        }
    }

    private void OnShown()
    {
        UpdateView();
        DeleteButton.State = 0;
        ExportButton.State = 0;
        FileNew.FileName = LocalizeText.GetText("FileNew");
        CloseButtonShown = UserDataScript.LoadedData is not null;
    }

    private void OnHidden()
    {
        RemoveScrollView();
        DeleteButton.State = 0;
        ExportButton.State = 0;
        _closeWanted = false;
        if (UserDataScript.LoadedData is null)
        {
            Manager.LoadUserData(null);
        }

        Owner.SetActive(false);
        Changed?.Invoke();
    }

    /// <summary>A close asked for while the screen still opens happens when the opening ends.</summary>
    private void CloseWhenStill()
    {
        if (_closeWanted && !Dialog.IsAnimating && UserDataScript.LoadedData is not null)
        {
            _closeWanted = false;
            Dialog.Close();
        }
    }

    private void AddScrollView()
    {
        var list = UserDataScript.DataList;
        for (var i = 0; i < list.Count; i++)
        {
            var a = i + 1;
            var icon = new FileIconScript();
            icon.Init(this, list[i], list[i].Name, new Vector2((a % Columns * ColumnWidth) + 56, (-(a / Columns) * RowHeight) - 60));
            _icons.Add(icon);
        }

        ContentHeight = ((list.Count / Columns) + 1) * ContentRowHeight;
    }

    private void RemoveScrollView()
    {
        foreach (var icon in _icons)
        {
            icon.Destroy();
        }

        _icons.Clear();
    }
}
