using KinChart.Desktop.Hosting;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Desktop.Tests;

/// <summary>
/// A data folder of the test's own under the temp folder, storage pointed at it (or at the data and
/// cache subfolders named); at the end storage points nowhere and the folder goes.
/// </summary>
internal sealed class TestDataFolder : IDisposable
{
    public TestDataFolder(string prefix, string? data = null, string? cache = null)
    {
        Root = Path.Combine(Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        UserDataScript.Configure(data is null ? Root : Path.Combine(Root, data), cache is null ? null : Path.Combine(Root, cache));
    }

    public string Root { get; }

    public void Dispose()
    {
        UserDataScript.Disconnect();
        Directory.Delete(Root, recursive: true);
    }
}

/// <summary>The real window at 1024 x 640 on a host of its own with the bundled fonts, shown; closed with its host at the end.</summary>
internal sealed class TestWindow : IDisposable
{
    public TestWindow(IClock? clock = null, ISettingsStore? settings = null, AppConfig? config = null, ILinkOpener? links = null)
    {
        Host = new SceneHost(clock ?? new ManualClock(), new NoQuit(), BundledFonts.LoadCanvasFonts(), settings, config, links);
        Window = new MainWindow(Host) { Width = 1024, Height = 640 };
        Window.Show();
    }

    public SceneHost Host { get; }

    public MainWindow Window { get; }

    public void Dispose()
    {
        Window.Close();
        Host.Dispose();
    }
}
