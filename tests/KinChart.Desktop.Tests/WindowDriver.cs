using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Headless;
using Avalonia.Input;
using KinChart.Platform;

namespace KinChart.Desktop.Tests;

/// <summary>Drives the real window in the headless tests: frames on the scene's manual clock, and clicks.</summary>
internal static class WindowDriver
{
    public static void Frames(MainWindow window, int count)
    {
        for (var i = 0; i < count; i++)
        {
            ((ManualClock)window.Host!.Scene.Clock).Advance(1 / 60.0);
            window.RunFrame();
        }
    }

    /// <summary>
    /// What a user does first: on the file screen that start-up shows, opens the first stored tree, or starts a new
    /// one when none is stored; then frames until the screen has closed.
    /// </summary>
    public static void OpenFirstTree(MainWindow window)
    {
        var filer = window.Host!.Screens.Filer;
        Frames(window, 1);
        (filer.Icons.FirstOrDefault() ?? filer.FileNew).OnClick();
        Frames(window, 45);
    }

    /// <summary>For a window with no data folder, where no tree can be opened: the start-up's file screen is put away.</summary>
    public static void PutAwayFileScreen(MainWindow window)
    {
        Frames(window, 1);
        window.Host!.Screens.FilerDialog.Hide();
        window.Host.Screens.UI.Unhide();
        Frames(window, 1);
    }

    /// <summary>A button's click as the button raises it, without a pointer.</summary>
    public static void Press(Button button) => button.RaiseEvent(new Avalonia.Interactivity.RoutedEventArgs(Button.ClickEvent));

    /// <summary>A press and release at <paramref name="at"/> (window coordinates), a frame after each.</summary>
    public static void Click(MainWindow window, Point at)
    {
        window.MouseDown(at, MouseButton.Left);
        Frames(window, 1);
        window.MouseUp(at, MouseButton.Left);
        Frames(window, 1);
    }

    public static void Click(MainWindow window, Control control) =>
        Click(window, control.TranslatePoint(new Point(control.Bounds.Width / 2, control.Bounds.Height / 2), window)!.Value);

    /// <summary>Where a canvas point is in the window now.</summary>
    public static Point WindowPoint(MainWindow window, Vector2 canvas)
    {
        var s = window.Host!.Scene.Camera.WorldToScreenPoint(canvas);
        return window.Canvas.TranslatePoint(new Point(s.X, s.Y), window)!.Value;
    }
}

/// <summary>An app lifetime that never ends the test run.</summary>
internal sealed class NoQuit : IAppLifetime
{
    public void Quit()
    {
    }
}
