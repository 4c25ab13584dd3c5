using KinChart.Dates;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// Owns the scene for the window: builds it, keeps the camera's view in step with the canvas control, and runs
/// one frame at a time. The window's frame driver and the tests call <see cref="RunFrame"/>.
/// </summary>
public sealed class SceneHost : IDisposable
{
    public SceneHost(IClock clock, IAppLifetime lifetime, FontSet fonts, ISettingsStore? settings = null, AppConfig? config = null,
        ILinkOpener? links = null)
    {
        Scene = new Scene(clock);
        DateClock.Use(clock);
        Fonts = fonts;

        // Before the screens subscribe, so that whatever they lay out for a new language is measured in its faces.
        UseLanguageFonts(LocalizeText.GetLanguage());
        LocalizeText.OnChanged += UseLanguageFonts;
        _measurer = new TextShaper(fonts);
        Scene.TextMeasurer = _measurer;
        SceneExtension.MainCamera = Scene.Camera;

        var system = Scene.CreateObject("System");
        system.AddComponent(new ExceptionCatcherScript(lifetime));

        Camera = new CameraScript(Scene);
        Manager = ManagerScript.Create(Scene, Camera);
        Screens = new AppScreens(Scene, Manager, settings ?? new MemorySettingsStore(), config ?? new AppConfig(), links ?? new NoLinks());
        Screens.Screenshot.Fonts = fonts;
    }

    public AppScreens Screens { get; }

    /// <summary>Where no browser is wired (tests): nothing opens, and the screens say so.</summary>
    private sealed class NoLinks : ILinkOpener
    {
        public Task<bool> Open(Uri address) => Task.FromResult(false);
    }

    private readonly TextShaper _measurer;

    public CameraScript Camera { get; }

    public ManagerScript Manager { get; }

    /// <summary>Until trees are stored, the app opens on a sample family.</summary>
    public void ShowSampleFamily() => Manager.ShowTree(SampleFamily.Build());

    public Scene Scene { get; }

    public FontSet Fonts { get; }

    /// <summary>Sets the view before the next frame, in device-independent pixels and the screen's scaling.</summary>
    public void SetViewport(double width, double height, double scaling) =>
        Scene.Camera.SetViewport((float)width, (float)height, (float)scaling);

    /// <summary>The window's client area as the screen, in device-independent pixels and the screen's scaling.</summary>
    public void SetWindow(double width, double height, double scaling) =>
        Manager.Screen.Set((int)Math.Round(width * scaling), (int)Math.Round(height * scaling), (float)scaling);

    public void RunFrame()
    {
        if (!FrameTrace.On)
        {
            Scene.RunFrame();
            return;
        }

        var before = Scene.Snapshot;
        Scene.RunFrame();
        var selected = Manager.SelectedNode;
        FrameTrace.NoteScene(before, Scene.Snapshot, selected?.Guid ?? 0, selected?.Position);
    }

    /// <summary>The one place where the interface language reaches the faces, the interface's and the canvas's alike.</summary>
    private void UseLanguageFonts(string language)
    {
        Fonts.UseLanguage(language);
        BundledFonts.UseLanguage(language);
    }

    public void Dispose()
    {
        LocalizeText.OnChanged -= UseLanguageFonts;
        Screens.Dispose();
        _measurer.Dispose();
        if (SceneExtension.MainCamera == Scene.Camera)
        {
            SceneExtension.MainCamera = null;
        }
    }
}
