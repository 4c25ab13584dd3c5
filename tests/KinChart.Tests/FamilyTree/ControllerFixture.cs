using System.Numerics;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;

namespace KinChart.Tests.FamilyTree;

/// <summary>The controller's scene on a fixed clock, 60 frames a second, in a 1280 × 800 view.</summary>
internal sealed class ControllerFixture : IDisposable
{
    public ControllerFixture(bool vertical = false)
    {
        // A pass another test left under way belongs to its own scene.
        NodeBaseScript.StartClock();
        NodeBaseScript.LayoutVertical = vertical;
        NodeBaseScript.UpdateNode = false;
        Scene = new Scene(Clock);
        Scene.Camera.SetViewport(1280, 800);
        Camera = new CameraScript(Scene);
        Manager = ManagerScript.Create(Scene, Camera);
        NodePersonScript.GuidRandom = new Random(3);
        NodeConnectorScript.GuidRandom = new Random(4);
    }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    public CameraScript Camera { get; }

    public ManagerScript Manager { get; }

    public static NodePersonScript Person(int sex = 0) => NodePersonScript.Create(Vector2.Zero, sex);

    public static NodeConnectorScript Union(NodePersonScript a, NodePersonScript b, params NodePersonScript[] children)
    {
        var union = NodeConnectorScript.Create(a, b);
        foreach (var child in children)
        {
            union.AddDownlink(child);
        }

        return union;
    }

    /// <summary>Selects <paramref name="node"/> and runs frames until every animation has settled.</summary>
    public void Select(NodeBaseScript node, int frames = 300)
    {
        Manager.SelectedNode = node;
        Frames(frames);
    }

    /// <summary>Shows the whole graph at once around <paramref name="selection"/>, as a loaded tree starts.</summary>
    public void Show(NodeBaseScript selection, int frames = 300)
    {
        Manager.ShowTree(selection);
        Frames(frames);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1 / 60.0);
            Scene.RunFrame();
        }
    }

    /// <summary>
    /// Turns the view, at once, to an empty spot far from the tree and close up (every node out of view), or wide
    /// around <paramref name="at"/>; two frames run.
    /// </summary>
    public void LookAt(bool outOfView, Vector2 at)
    {
        Camera.DisableLimit = true;
        Camera.TargetPosition = outOfView ? new Vector2(500, 500) : at;
        Camera.Position = Camera.TargetPosition;
        Camera.SetSizeForce(outOfView ? 2 : 100);
        Frames(2);
    }

    /// <summary>Where a canvas point is on the screen now, in pixels.</summary>
    public Vector2 ScreenOf(Vector2 canvas) => Scene.Camera.WorldToScreenPoint(canvas);

    public Vector2 ScreenOf(NodeBaseScript node) => ScreenOf(node.Position);

    /// <summary>The primary pointer goes down at <paramref name="screen"/>; one frame runs.</summary>
    public void Press(Vector2 screen)
    {
        Scene.InputSource.PointerPressed(screen);
        Frames(1);
    }

    public void MoveTo(Vector2 screen, int frames = 1)
    {
        Scene.InputSource.PointerMoved(screen);
        Frames(frames);
    }

    public void Release(int frames = 1)
    {
        Scene.InputSource.PointerReleased(Scene.Input.PointerPosition);
        Frames(frames);
    }

    /// <summary>Press, hold for the long-press time, move to <paramref name="to"/> and let go there.</summary>
    public void DragTo(NodeBaseScript node, Vector2 to)
    {
        Press(ScreenOf(node));
        Frames(40);
        MoveTo(to, 2);
        Release();
    }

    public IEnumerable<(NodeBaseScript Node, MoreIconScript.TYPE Type)> Indicators =>
        Manager.More.Active.Select(i => (i.link_node!, i.type));

    public void Dispose()
    {
        NodeBaseScript.LayoutVertical = false;
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
    }
}
