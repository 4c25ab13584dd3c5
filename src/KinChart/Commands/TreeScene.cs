using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

namespace KinChart.Commands;

/// <summary>
/// A scene of its own for a tree outside the window, on a clock the command moves and today's date: the controller
/// with its camera, as the window has them, and no screens. Storage stays unconfigured, so nothing in it touches the
/// stored trees, the inbox or the settings.
/// </summary>
internal sealed class TreeScene : IDisposable
{
    /// <summary>The window's first size: the layout does not depend on it, the culling only until a picture asks for more.</summary>
    private const int ViewWidth = 1280;
    private const int ViewHeight = 800;

    public TreeScene(ITextMeasurer? measurer = null)
    {
        Clock = new ManualClock(DateTime.Now);
        Scene = new Scene(Clock);
        if (measurer is not null)
        {
            Scene.TextMeasurer = measurer;
        }

        Scene.Camera.SetViewport(ViewWidth, ViewHeight);
        Manager = ManagerScript.Create(Scene, new CameraScript(Scene));
    }

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public ManagerScript Manager { get; }

    /// <summary>
    /// Reads the tree of <paramref name="source"/> into the scene as opening it would, the file left as it is; with
    /// <paramref name="faces"/> the face pictures are read and composed too. A line that stops the reading is the
    /// command's bad input, told with its number.
    /// </summary>
    public TreeLoad Read(TreeSource source, TreeReadNotes notes, bool faces = false)
    {
        ArgumentNullException.ThrowIfNull(notes);
        Manager.DeleteAll();
        if (faces)
        {
            FaceLoader.Instance.BeginRead(Path.Combine(source.Folder, UserDataScript.FaceDir));
        }

        try
        {
            return UserDataScript.ReadTreeFile(source.TreeFile, notes);
        }
        catch (FormatException e)
        {
            throw CommandException.Input($"{source.Name} cannot be opened: line {notes.LineNumber}: {e.Message}");
        }
        finally
        {
            if (faces)
            {
                FaceLoader.Instance.Complete();
            }
        }
    }

    /// <summary>Runs frames a tenth of a second apart until nothing in the scene moves, at most <paramref name="max"/>; how many ran.</summary>
    public int Settle(int min = 1, int max = 600)
    {
        var i = 0;
        for (; i < max && (i < min || Scene.SecondsUntilChange() <= 0); i++)
        {
            Clock.Advance(0.1);
            Scene.RunFrame();
        }

        return i;
    }

    public void Dispose()
    {
        Manager.DeleteAll();
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
    }
}
