using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Screens;

/// <summary>
/// The screens over the tree, made once and joined to the tree controller's steps: the interface layer, the
/// confirmation dialog, the settings, and the back key's order. Later screens join here.
/// </summary>
public sealed class AppScreens : IDisposable
{
    public AppScreens(Scene scene, ManagerScript manager, ISettingsStore store, AppConfig config, ILinkOpener links)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        Scene = scene;
        Manager = manager;
        UI = new UIScript(scene.Tweens);
        Alert = new AlertDialogScript();
        SettingDialog = new DialogScript(scene.Tweens, UI);
        Setting = new SettingScript(manager, SettingDialog, store, config, links);
        SettingDialog.Shown += () => SetToggleGroupsShown(true);
        SettingDialog.Hidden += () => SetToggleGroupsShown(false);
        SetToggleGroupsShown(false);

        Back.Add("Alert", () => Alert.IsShown, Alert.Cancel);
        Back.Add("Setting", () => SettingDialog.IsShown, SettingDialog.Close);
        Back.RestoreZoom = manager.PopCameraSize;

        var screens = manager.Screens;
        screens.LoadStoredSettings = Setting.LoadStoredSettings;
        screens.OpLock = () => Setting.OpLock;
        screens.UpdateInterfaceSize = () => UI.UpdateReferenceResolution(Setting.OpUILarge);
        screens.IsModalOpen = () => IsModalOpen;
        screens.BackNavigation = () =>
        {
            if (scene.Input.GetKeyDown(KeyCode.Escape) || scene.Input.GetKeyDown(KeyCode.Back))
            {
                Back.Back();
            }
        };
    }

    public Scene Scene { get; }

    public ManagerScript Manager { get; }

    public UIScript UI { get; }

    public AlertDialogScript Alert { get; }

    public DialogScript SettingDialog { get; }

    public SettingScript Setting { get; }

    public BackKeyOrder Back { get; } = new();

    /// <summary>A dialog covers the tree: the canvas takes no gestures.</summary>
    public bool IsModalOpen => Alert.IsShown || SettingDialog.IsShown;

    public void Dispose() => Setting.Dispose();

    public void OpenSettings()
    {
        if (!SettingDialog.IsShown)
        {
            SettingDialog.Show();
        }
    }

    /// <summary>The app leaves the foreground or ends: a pending question is answered "no", the options are written.</summary>
    public void OnBackground()
    {
        Alert.Cancel();
        Setting.SaveStoredSettings();
    }

    private void SetToggleGroupsShown(bool shown)
    {
        Setting.NameOrder.Group.Shown = shown;
        Setting.DateOrder.Group.Shown = shown;
    }
}
