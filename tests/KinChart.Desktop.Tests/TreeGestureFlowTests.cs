using System.Numerics;
using Avalonia;
using Avalonia.Headless;
using Avalonia.Headless.XUnit;
using Avalonia.Input;
using KinChart.Desktop.Hosting;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Desktop.Tests;

/// <summary>Clicks and drags in the real window, on a tree stored in a throw-away data folder.</summary>
public sealed class TreeGestureFlowTests
{
    [AvaloniaFact]
    public void Clicking_selects_a_person_and_dragging_reorders_siblings_and_saves()
    {
        var root = Path.Combine(Path.GetTempPath(), "kinchart-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        UserDataScript.Configure(root);
        var clock = new ManualClock();
        using var host = new SceneHost(clock, new NoQuit(), BundledFonts.LoadCanvasFonts());
        var window = new MainWindow(host) { Width = 1024, Height = 640 };
        try
        {
            window.Show();
            Frames(1);

            // The first start made a new tree with one person; give it parents and a sister.
            var me = host.Manager.SelectedPerson!;
            var sister = NodePersonScript.Create(me.Position, 2);
            var parents = NodeConnectorScript.Create(NodePersonScript.Create(me.Position, 1), NodePersonScript.Create(me.Position, 2));
            parents.AddDownlink(me);
            parents.AddDownlink(sister);
            host.Manager.SaveUserData();
            Frames(240);
            Assert.True(sister.Position.X > me.Position.X);

            Click(WindowPoint(sister.Position));
            Assert.Equal(sister, host.Manager.SelectedNode);
            Frames(120);
            Assert.True(Vector2.Distance(sister.Position, host.Camera.Position) < 0.01f);

            // Hold me down past the long-press time, carry it beyond my sister and let go.
            var start = WindowPoint(me.Position);
            window.MouseDown(start, MouseButton.Left);
            Frames(40);
            var end = WindowPoint(sister.Position + new Vector2(1, 0));
            window.MouseMove(end);
            Frames(2);
            Assert.True(me.IsDragging);
            window.MouseUp(end, MouseButton.Left);
            Frames(2);

            Assert.Equal(sister, parents.GetChild(0));
            Assert.Equal(me, parents.GetChild(1));
            var meGuid = me.Guid;
            Assert.True(host.Manager.LoadUserData(UserDataScript.DataList.Single()));
            var reloaded = (NodeConnectorScript)NodePersonScript.GetPerson(meGuid)!.GetUplink(0)!;
            Assert.Equal(meGuid, reloaded.GetChild(1)!.Guid);
        }
        finally
        {
            window.Close();
            UserDataScript.Disconnect();
            Directory.Delete(root, recursive: true);
        }

        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                clock.Advance(1 / 60.0);
                window.RunFrame();
            }
        }

        Point WindowPoint(Vector2 canvas)
        {
            var s = host.Scene.Camera.WorldToScreenPoint(canvas);
            return window.Canvas.TranslatePoint(new Point(s.X, s.Y), window)!.Value;
        }

        void Click(Point p)
        {
            window.MouseDown(p, MouseButton.Left);
            Frames(1);
            window.MouseUp(p, MouseButton.Left);
            Frames(1);
        }
    }
}
