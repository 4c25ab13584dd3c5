using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.FamilyTree;

/// <summary>
/// The one controller of the tree scene: it hands roots, templates and pictures to the node classes, keeps the
/// selection, runs the visibility and layout pass, culls what lies off screen and runs the frame in its fixed order.
/// Steps that belong to screens not built yet are seams (<see cref="Screens"/>) that do nothing until filled.
/// </summary>
public sealed partial class ManagerScript : Component, IFrameStep, IIdleCheck
{
    /// <summary>The accent: selection, focus and primary buttons.</summary>
    public static readonly SKColor ColorTint = new(242, 159, 52);

    public static readonly SKColor ColorReverse = SKColors.White;

    public static readonly SKColor ColorGray = new(191, 191, 191);

    /// <summary>Up and down budgets by view setting; the last entry shows everything.</summary>
    private static readonly int[] PersonUp = [4, 6, 8, int.MaxValue];
    private static readonly int[] PersonDown = [3, 4, 5, int.MaxValue];
    private static readonly int[] ConnectorUp = [3, 5, 7, int.MaxValue];
    private static readonly int[] ConnectorDown = [2, 3, 4, int.MaxValue];

    private NodeBaseScript? _select_node;
    private bool _select_node_changed;
    private ViewBox _culledView;
    private long _culledStamp = -1;
    private long _widthStamp = -1;
    private readonly List<int> _cullChanged = [];
    private bool _cullPointsRead;
    private string _labelLanguage = string.Empty;

    public ManagerScript(CameraScript cam) => Cam = cam ?? throw new ArgumentNullException(nameof(cam));

    public CameraScript Cam { get; }

    public SceneObject PersonRoot { get; private set; } = null!;

    public SceneObject ConnectorRoot { get; private set; } = null!;

    public SceneObject NameRoot { get; private set; } = null!;

    public MoreScript More { get; private set; } = null!;

    public LockIconScript LockIcon { get; private set; } = null!;

    /// <summary>The pulsing ring on the selection.</summary>
    public CursorScript Cursor { get; private set; } = null!;

    /// <summary>The spinning marker on a dragged node.</summary>
    public CursorDraggingScript CursorDragging { get; private set; } = null!;

    /// <summary>The orientation last applied: true when the screen was at least as wide as high.</summary>
    public bool Landscape { get; private set; }

    /// <summary>The window's client area as the screen.</summary>
    public DeviceScreen Screen { get; private set; } = null!;

    /// <summary>Reports portrait and landscape; the orientation steps follow it.</summary>
    public RotateScript Rotate { get; private set; } = null!;

    /// <summary>The steps of other screens, filled as those screens come.</summary>
    public TreeScreens Screens { get; } = new();

    /// <summary>Generations shown above the selection, index 0 to 3 (3: all). Not stored.</summary>
    public int uplink_view_setting { get; private set; } = 3;

    public int downlink_view_setting { get; private set; } = 3;

    /// <summary>When the tree was created or loaded; the date of the last daily refresh of the labels.</summary>
    public DateTime UpdateNameTime { get; set; }

    public bool started { get; private set; }

    public NodeBaseScript? SavedSelectedNode { get; private set; }

    /// <summary>
    /// A canvas rectangle drawn besides the view while set: a picture of more than the screen shows (the whole tree)
    /// needs its nodes, lines and labels in the drawing. Left, bottom, width, height.
    /// </summary>
    public (float X, float Y, float Width, float Height)? CullingExtent { get; set; }

    /// <summary>After a tree was read and shown.</summary>
    public event Action? TreeLoaded;

    /// <summary>After every node of the open tree was deleted, before another is read or made.</summary>
    public event Action? TreeClosed;

    /// <summary>The selected person or union; a change makes the next frame lay the tree out around it.</summary>
    public NodeBaseScript? SelectedNode
    {
        get => _select_node;
        set
        {
            if (value == _select_node)
            {
                return;
            }

            // A pass under way reads which node is selected.
            FinishPass();
            if (_select_node is not null)
            {
                _select_node.IsSelected = false;
            }

            _select_node = value;
            if (value is not null)
            {
                value.IsSelected = true;
            }

            _select_node_changed = true;
        }
    }

    public NodePersonScript? SelectedPerson => _select_node as NodePersonScript;

    public NodeConnectorScript? SelectedConnector => _select_node as NodeConnectorScript;

    /// <summary>The creation step: roots, templates, pictures and the indicator pool.</summary>
    public static ManagerScript Create(Scene scene, CameraScript cam)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = scene.CreateObject("Manager").AddComponent(new ManagerScript(cam));
        NodeBaseScript.StartClock();
        manager.PersonRoot = scene.CreateObject("PersonRoot");
        manager.ConnectorRoot = scene.CreateObject("ConnectorRoot");
        manager.NameRoot = scene.CreateObject("NameRoot");
        manager.ConnectorRoot.SetSiblingIndex(0);

        for (var sex = 0; sex < 3; sex++)
        {
            NodePersonScript.face_sp[sex] = DefaultPictures.Face(sex);
            NodePersonScript.frame_sp[sex] = DefaultPictures.Frame(sex);
        }

        NodePersonScript.mask_sp = DefaultPictures.Mask();
        NodeConnectorScript.RenderSprite[0] = DefaultPictures.Connector(0);
        NodeConnectorScript.RenderSprite[1] = DefaultPictures.Connector(1);
        NodePersonScript.Root = manager.PersonRoot;
        NodePersonScript.NameRoot = manager.NameRoot;
        NodeConnectorScript.Root = manager.ConnectorRoot;
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();

        manager.More = scene.CreateObject("More").AddComponent(new MoreScript());
        manager.More.MakePool();
        var lockIcon = scene.CreateObject("LockIcon");
        manager.LockIcon = lockIcon.AddComponent(new LockIconScript());
        lockIcon.SetActive(false);
        manager.Cursor = CursorScript.Create(scene);
        manager.CursorDragging = CursorDraggingScript.Create(scene);
        manager.Screen = new DeviceScreen(scene.Camera);
        manager.Rotate = scene.CreateObject("Rotate").AddComponent(new RotateScript(manager.Screen));

        scene.Controller = manager;
        scene.AfterSteps = new RecordSteps();
        scene.CameraStep = cam;
        return manager;
    }

    /// <summary>The start-up step, then every frame's steps in their fixed order.</summary>
    public void Step(Scene scene)
    {
        if (!started)
        {
            StartUp();
        }

        ZoomKeys(scene.Input);
        Import();
        Screens.BackNavigation();
        var modal = Screens.IsModalOpen();
        Cam.Interactive = !modal;
        UpdateRotate(false);
        Screens.UpdateInterfaceSize();
        UpdateNode();
        if (!NodeBaseScript.Standing)
        {
            NodeBaseScript.ActivateWaiting();
        }

        FaceLoader.Instance.Step();
        if (!modal)
        {
            UpdateTouch();

            // The picture export borrows the canvas to frame it: the tree's keys would edit under it.
            if (!Screens.IsPictureExportShown())
            {
                TreeKeys(scene.Input);
            }
        }

        var now = scene.Clock.Now;
        if (LocalizeText.GetLanguage() != _labelLanguage)
        {
            // Every label's formats and empty-name text follow the interface language.
            _labelLanguage = LocalizeText.GetLanguage();
            NodeBaseScript.UpdateLayout = true;
            NodeBaseScript.WakeAll();
        }

        if (now.Date != UpdateNameTime.Date)
        {
            NodeBaseScript.UpdateLayout = true;
            NodeBaseScript.WakeAll();
            UpdateNameTime = now;
        }

        UpdateCursor();
        if (Screens.OpLock())
        {
            LockIcon.Show();
        }
        else
        {
            LockIcon.Hide();
        }

        Culling();
        if (!NodeBaseScript.Standing)
        {
            NodeBaseScript.GlideOnRecords();
            NodeBaseScript.PrepareRecordHides();
            NodeBaseScript.PrepareRecordGrows();
        }
    }

    // A request to lay the labels out again waits for nodes that stand.
    protected internal override void LateUpdate()
    {
        if (!NodeBaseScript.Standing)
        {
            NodeBaseScript.UpdateLayout = false;
        }
    }

    /// <summary>
    /// The controller's step and after-frame step would change nothing: every check of <see cref="Step"/> finds what
    /// it found last time. Input, a pending request (a new selection, a layout, a language) or a gesture under way
    /// is work.
    /// </summary>
    public bool IsIdle
    {
        get
        {
            if (!started || NodeBaseScript.UpdateLayout || ImportDue || IsGedcomImportRunning || !Screens.IsIdle())
            {
                return false;
            }

            var modal = Screens.IsModalOpen();
            if (Cam.Interactive == modal || RotationDiffers() || LocalizeText.GetLanguage() != _labelLanguage
                || Scene.Clock.Now.Date != UpdateNameTime.Date || Screens.OpLock() != LockIcon.IsShown)
            {
                return false;
            }

            if ((_select_node is not null && (NodeBaseScript.UpdateNode || _select_node_changed)) || NodeBaseScript.MovesOnRecords
                || PassUnderWay)
            {
                return false;
            }

            // A press waits for the long-press time; a drag or a pan follows the pointer; the wait for the menu or
            // the edit dialog ends when both are gone.
            if (!modal && touch_state != 0 && !(touch_state == 4 && Screens.IsMenuOrEditShown()))
            {
                return false;
            }

            var cursorShown = _select_node is not null && !Screens.IsPictureExportShown();
            if (cursorShown != Cursor.IsActive || (cursorShown && Cursor.Position != new Vector3(_select_node!.Position, 0)))
            {
                return false;
            }

            return CullingView() == _culledView && _culledStamp == NodeBaseScript.ChangeStamp;
        }
    }

    /// <summary>The labels' years and ages are refreshed when the date changes: at the next midnight.</summary>
    public double SecondsUntilWork => Math.Max(0, (UpdateNameTime.Date.AddDays(1) - Scene.Clock.Now).TotalSeconds);

    private bool RotationDiffers() => Rotate.Differs || Rotate.Landscape != Landscape;

    public void ButtonUplinkView(int i)
    {
        if (i != uplink_view_setting && i is >= 0 and <= 3)
        {
            uplink_view_setting = i;
            NodeBaseScript.UpdateNode = true;
        }
    }

    public void ButtonDownlinkView(int i)
    {
        if (i != downlink_view_setting && i is >= 0 and <= 3)
        {
            downlink_view_setting = i;
            NodeBaseScript.UpdateNode = true;
        }
    }

    /// <summary>Switches between the horizontal and the vertical layout; the tree is laid out again in the next frame.</summary>
    public void SetLayoutVertical(bool vertical)
    {
        if (NodeBaseScript.LayoutVertical == vertical)
        {
            return;
        }

        NodeBaseScript.LayoutVertical = vertical;
        PersonNameScript.SetLayoutParam(PersonNameScript.LayoutAge, vertical, PersonNameScript.LayoutMultiLine,
            PersonNameScript.LayoutNameOrder, PersonNameScript.LayoutAdditional);
        NodeBaseScript.UpdateNode = true;
        NodeBaseScript.UpdateLayout = true;
        NodeBaseScript.WakeAll();
    }

    public void OnButtonZoom1x()
    {
        if (_select_node is null)
        {
            return;
        }

        Cam.TargetPosition = _select_node.TargetPosition;
        Cam.ResetSize(true);
    }

    public void OnButtonZoomIn() => Cam.TargetSize *= 0.75f;

    public void OnButtonZoomOut() => Cam.TargetSize *= 1.5f;

    public void OnChangeGrandchild() => NodeBaseScript.UpdateNode = true;

    public void PopCameraSize() => Cam.PopTargetSize();

    /// <summary>Writes the open tree with the current selection and remembers that selection; no open tree, no save.</summary>
    public void SaveUserData(bool force = false)
    {
        // The file holds where the layout puts each node: a pass under way is made whole first.
        FinishPass();
        SavedSelectedNode = null;
        if (UserDataScript.LoadedData is { } data)
        {
            var saved = data.Save(_select_node);
            History.Saved(_select_node);
            SavedSelectedNode = _select_node;
            AfterSave(data, saved);
        }
    }

    /// <summary>What follows every write of the open tree: the failure notice, and the day's backup once it worked.</summary>
    private void AfterSave(UserDataScript data, bool saved)
    {
        // Told once when saving starts failing and once when it works again, however many saves fail between.
        if (saved == _saveFailing)
        {
            _saveFailing = !saved;
            Screens.SaveProblem(saved ? null : data.Name);
        }

        if (saved)
        {
            Backups.AfterSave(data, Scene.Clock.Now);
        }
    }

    private bool _saveFailing;

    /// <summary>The daily and closing backups of the open tree, packed on a worker thread.</summary>
    public TreeBackups Backups { get; } = new();

    /// <summary>A new tree in a new folder: one person at the origin, selected, saved at once.</summary>
    public void CreateUserData()
    {
        DeleteAll();
        UserDataScript.Unload();
        if (UserDataScript.Create(null, LocalizeText.GetText("FileDefault"), auto_load: true, Scene.Clock) is null)
        {
            return;
        }

        ShowTree(NodePersonScript.Create(Vector2.Zero, 0));
        SaveUserData();
        History.Start(_select_node);
    }

    /// <summary>Opens a data folder in place of the tree on the canvas; false when it holds no person or cannot be read.</summary>
    public bool LoadUserData(UserDataScript? data)
    {
        SavedSelectedNode = null;
        DeleteAll();
        UserDataScript.Unload();
        if (data is null)
        {
            return Fail();
        }

        TreeLoad loaded;
        try
        {
            // The face files are read by workers from here on; the studio stays on until the last is composed.
            FaceLoader.Instance.BeginRead(data.FacePath);
            loaded = AllocationBurst.Run(ExpectedLoadBytes(data), () => data.Load(Scene.Clock));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Info("LoadUserData Exception");
            Log.Info(e.Message);
            return Fail();
        }
        finally
        {
            FaceLoader.Instance.EndRead();
        }

        if (NodePersonScript.list.Count == 0)
        {
            return Fail();
        }

        // Begun before the tree is shown: its first steps are measured against the file as read.
        History.Start(loaded.Selected);
        ShowTree(loaded.Selected);
        TreeLoaded?.Invoke();
        if (loaded.UnreadLines > 0)
        {
            Screens.ReportUnreadLines(loaded.UnreadLines, loaded.OriginalPath ?? data.NodeFilePath);
        }

        return true;

        bool Fail()
        {
            SelectedNode = null;
            UserDataScript.Unload();
            return false;
        }
    }

    // Reading a tree makes about 18 bytes of objects for each byte of its file, most of them the tree's own.
    private static long ExpectedLoadBytes(UserDataScript data)
    {
        try
        {
            return new FileInfo(data.NodeFilePath).Length * 20;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    public List<NodePersonScript> GetListAllPerson() =>
        PersonRoot.Children.Select(c => c.GetComponent<NodePersonScript>()).OfType<NodePersonScript>().ToList();

    /// <summary>Shifts every node, position and target alike, so that <paramref name="node"/> stands at the origin.</summary>
    public void MoveRelative(NodeBaseScript? node)
    {
        if (node is null)
        {
            return;
        }

        var shift = node.Position;
        foreach (var n in NodeConnectorScript.list.Cast<NodeBaseScript>().Concat(NodePersonScript.list))
        {
            n.Position -= shift;
            n.TargetPosition -= shift;
        }
    }

    /// <summary>Deletes the selected person and selects its first spouse, else a parent, else the nearest person.</summary>
    public void DeleteSelectNode()
    {
        if (SelectedPerson is not { } person)
        {
            return;
        }

        NodeBaseScript? next = person.GetSpouse(0)
            ?? person.GetNaturalParent(0) ?? person.GetNaturalParent(1)
            ?? person.GetAdoptiveParent(0) ?? person.GetAdoptiveParent(1)
            ?? GetNearlyNode(person, person: true, connector: false);
        person.Delete(face_delete: true);
        SelectedNode = next;
        if (next is not null)
        {
            Cam.TargetPosition = next.Position;
        }
    }

    /// <summary>The visible node nearest to <paramref name="target"/>, persons first; the first found wins a tie.</summary>
    public NodeBaseScript? GetNearlyNode(NodeBaseScript target, bool person, bool connector)
    {
        ArgumentNullException.ThrowIfNull(target);
        NodeBaseScript? best = null;
        var bestDistance = float.MaxValue;
        var roots = new List<SceneObject>();
        if (person)
        {
            roots.Add(PersonRoot);
        }

        if (connector)
        {
            roots.Add(ConnectorRoot);
        }

        foreach (var child in roots.SelectMany(r => r.Children))
        {
            if (child.GetComponent<NodeBaseScript>() is not { isVisible: true } node || node == target)
            {
                continue;
            }

            var d = Vector2.DistanceSquared(node.Position, target.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = node;
            }
        }

        return best;
    }

    /// <summary>Clears the canvas: no selection, no indicators, no nodes (face files stay).</summary>
    public void DeleteAll()
    {
        // The rest of a pass over nodes about to go would only mark them again.
        DropPass();
        History.Drop();
        FaceLoader.Instance.Cancel();
        SelectedNode = null;
        More.RemoveAll();
        for (var i = NodeConnectorScript.list.Count - 1; i >= 0; i--)
        {
            NodeConnectorScript.list[i].Delete();
        }

        for (var i = NodePersonScript.list.Count - 1; i >= 0; i--)
        {
            NodePersonScript.list[i].Delete(face_delete: false);
        }

        TreeClosed?.Invoke();
    }

    /// <summary>Shows a tree built elsewhere (the sample family, a loaded file) around <paramref name="selection"/>.</summary>
    public void ShowTree(NodeBaseScript? selection)
    {
        FinishPass();
        _firstPass = true;

        // Everything shown where it stands, then the selected family folded into the selection, so that the
        // first pass lets it grow out of the selected node while unconnected persons stay where they were.
        foreach (var node in AllNodes())
        {
            node.ForceShow();
        }

        selection?.Hide(null, forced: true);
        SelectedNode = selection;
        SavedSelectedNode = selection;
        MoveRelative(selection);
        Cam.Init();
        if (selection is not null)
        {
            Cam.TargetPosition = selection.Position;
            Cam.Position = selection.Position;
        }

        UpdateNameTime = Scene.Clock.Now;
        NodeBaseScript.UpdateNode = true;
    }

    /// <summary>
    /// Applies a change between portrait and landscape as <see cref="Rotate"/> reports it: the canvas extent across
    /// the narrower side stays what it was, so turning the window's shape does not zoom the tree.
    /// </summary>
    public void UpdateRotate(bool force)
    {
        Rotate.Follow();
        var landscape = Rotate.Landscape;
        if (!force && landscape == Landscape)
        {
            return;
        }

        if (!force)
        {
            var (w, h) = (Scene.Camera.ViewportWidth, Scene.Camera.ViewportHeight);
            Cam.SetSizeForce(Cam.Size * h / w);
        }

        Landscape = landscape;
        Screens.MatchInterface(landscape);
    }

    private float Now => (float)Scene.Time.Time;

    private void UpdateCursor()
    {
        if (_select_node is { } node && !Screens.IsPictureExportShown())
        {
            Cursor.IsActive = true;
            Cursor.Position = new Vector3(node.Position, 0);
        }
        else
        {
            Cursor.IsActive = false;
        }
    }

    /// <summary>+, − and 0 zoom like the toolbar buttons, unless a text field has the keyboard.</summary>
    private void ZoomKeys(InputState input)
    {
        if (input.FocusedControl is not null)
        {
            return;
        }

        if (input.GetKeyDown(KeyCode.Plus))
        {
            OnButtonZoomIn();
        }

        if (input.GetKeyDown(KeyCode.Minus))
        {
            OnButtonZoomOut();
        }

        if (input.GetKeyDown(KeyCode.Digit0))
        {
            OnButtonZoom1x();
        }
    }

    private void StartUp()
    {
        foreach (var label in NameRoot.Children.ToList())
        {
            label.Destroy();
        }

        Screens.LoadStoredSettings();
        Screens.ShowFileScreen();
        ScheduleInboxScan();
        UpdateRotate(true);
        started = true;
        Screens.StartConsent();
    }

    /// <summary>
    /// The visibility and layout pass around the selection, when something asked for it, or the rest of one under way.
    /// A pass over a large tree goes on over as many frames as its budget needs (<see cref="PassSeconds"/>), with the
    /// nodes standing until it is whole (<see cref="NodeBaseScript.Standing"/>): they then move exactly as after a
    /// pass made in one frame, the few frames later.
    /// </summary>
    internal void UpdateNode()
    {
        if (_pass != PassPhase.None)
        {
            NodeBaseScript.Stood(Scene.Time.DeltaTime);
            StartBudget();
            RunPass(_passBudget);
            return;
        }

        if (_select_node is not { } selection || !(NodeBaseScript.UpdateNode || _select_node_changed))
        {
            return;
        }

        var relinked = NodeBaseScript.UpdateNode;
        NodeBaseScript.UpdateNode = false;
        _select_node_changed = false;
        StartBudget();

        FinishAnimations(NodePersonScript.list, relinked);
        FinishAnimations(NodeConnectorScript.list, relinked);
        NodeBaseScript.ClearRecordHides();
        NodeBaseScript.ClearRecordGrows();

        var isPerson = selection is NodePersonScript;
        var up = (isPerson ? PersonUp : ConnectorUp)[uplink_view_setting];
        var down = (isPerson ? PersonDown : ConnectorDown)[downlink_view_setting];
        _passSelection = selection;
        _passSingle = selection is NodePersonScript { UplinkCount: 1 } p ? (NodeConnectorScript?)(p.GetUplink(0) ?? p.GetUplink(1)) : null;
        if (_passSingle is { } single)
        {
            NodeCache.BeginShowHide(single, null, up, down == int.MaxValue ? down : down + 1);
        }
        else
        {
            NodeCache.BeginShowHide(selection, null, up, down);
        }

        _pass = PassPhase.ShowHide;

        // A tree's first pass is made at once: its load holds the frame up already, and the unfolding starts sooner.
        RunPass(_firstPass ? WorkBudget.Unlimited : _passBudget);
        _firstPass = false;
    }

    private bool _firstPass;

    /// <summary>
    /// Seconds of each frame the pass may take before it goes on in the next; none (the default): the pass always
    /// takes one frame, as a picture drawn from the tree at once needs.
    /// </summary>
    public double? PassSeconds { get; set; }

    /// <summary>
    /// The pass's share of a frame in the window: with the frame's other work it stays well inside 1/60 s, and a pass
    /// over 100,000 persons takes a few frames.
    /// </summary>
    public const double WindowPassSeconds = 0.006;

    /// <summary>For tests: the pass's units of work per frame, in place of <see cref="PassSeconds"/>.</summary>
    internal int? PassUnits { get; set; }

    /// <summary>Whether a pass is under way, spread over frames.</summary>
    internal bool PassUnderWay => _pass != PassPhase.None;

    private enum PassPhase
    {
        None,
        ShowHide,
        PlaceDown,
        PlaceUp,
    }

    private PassPhase _pass;
    private NodeBaseScript? _passSelection;
    private NodeConnectorScript? _passSingle;
    private readonly WorkBudget _passBudget = new();

    private void StartBudget()
    {
        if (PassUnits is { } units)
        {
            _passBudget.StartCounted(units);
        }
        else if (PassSeconds is { } seconds)
        {
            _passBudget.StartTimed(seconds);
        }
    }

    /// <summary>Everything left of a pass under way, now: before anything changes what it reads, or reads what it makes.</summary>
    internal void FinishPass()
    {
        if (_pass != PassPhase.None)
        {
            RunPass(WorkBudget.Unlimited);
        }
    }

    /// <summary>Takes the pass on from its phase until it is whole or the budget is spent; the nodes stand meanwhile.</summary>
    private void RunPass(WorkBudget budget)
    {
        if (PassSeconds is null && PassUnits is null)
        {
            budget = WorkBudget.Unlimited;
        }

        var selection = _passSelection!;
        if (_pass == PassPhase.ShowHide)
        {
            if (!NodeCache.ContinueShowHide(budget))
            {
                Stand();
                return;
            }

            // The widths follow from the links, the layout option and who is in the show group: measured again only when
            // one of them changed since the last layout, as most new selections change none.
            if (NodeBaseScript.WidthStamp != _widthStamp)
            {
                NodePersonScript.ClearLinkWidthCache();
                NodeConnectorScript.ClearLinkWidthCache();
            }

            if (_passSingle is { } single)
            {
                var s = (NodePersonScript)selection;
                var placed = single.GetSelectedPosition(s);
                NodeBaseScript.BeginPlacing(single.Slot, single.TargetPosition - (placed - s.TargetPosition), NodeStore.None);
            }
            else
            {
                NodeBaseScript.BeginPlacing(selection.Slot, selection.TargetPosition, NodeStore.None);
            }

            _pass = PassPhase.PlaceDown;
        }

        if (_pass == PassPhase.PlaceDown)
        {
            if (!NodeBaseScript.ContinuePlacing(up: false, budget))
            {
                Stand();
                return;
            }

            if (_passSingle is { } single)
            {
                var s = (NodePersonScript)selection;
                NodeBaseScript.BeginPlacing(single.Slot, new Vector2(s.TargetPosition.X, single.TargetPosition.Y), NodeStore.None);
            }
            else
            {
                NodeBaseScript.BeginPlacing(selection.Slot, selection.TargetPosition, NodeStore.None);
            }

            _pass = PassPhase.PlaceUp;
        }

        if (!NodeBaseScript.ContinuePlacing(up: true, budget))
        {
            Stand();
            return;
        }

        _pass = PassPhase.None;
        _passSelection = null;
        _passSingle = null;
        NodeBaseScript.Standing = false;
        NodeBaseScript.FinishPass = null;
        _widthStamp = NodeBaseScript.WidthStamp;
        UpdateMoreIcon();
    }

    private void DropPass()
    {
        _pass = PassPhase.None;
        _passSelection = null;
        _passSingle = null;
        NodeCache.Clear(true, true);
        NodeBaseScript.Standing = false;
        NodeBaseScript.FinishPass = null;
    }

    private void Stand()
    {
        NodeBaseScript.Standing = true;
        NodeBaseScript.FinishPass = _finishPass ??= FinishPass;
    }

    private Action? _finishPass;

    // Fully optimised from its first call, as NodeCache.ContinueShowHide.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void FinishAnimations<T>(NodeList<T> nodes, bool relinked)
        where T : NodeBaseScript
    {
        // After a change of links or of the layout's options every node is woken, for links may have changed anywhere
        // and each draws its lines again once (a hidden one when it is shown again). A new selection alone wakes only
        // the nodes it changes: their state, target or selection, and the neighbours whose lines end at a node whose
        // state changed.
        if (relinked)
        {
            foreach (var slot in nodes.Slots)
            {
                NodeBaseScript.WakeAt(slot);
            }
        }

        // The marks are cleared on the records in one sweep; only a node caught in an animation is reached as an object.
        foreach (var slot in nodes.Slots)
        {
            ref var r = ref NodeStore.At(slot);
            r.ClearFlag();
            if (r.State is NodeBaseScript.STATE.Hiding or NodeBaseScript.STATE.HideWaiting)
            {
                NodeStore.Node(slot).ForceHide();
            }
            else if (r.State is NodeBaseScript.STATE.Showing or NodeBaseScript.STATE.ShowWaiting)
            {
                NodeStore.Node(slot).ForceShow();
            }
        }
    }

    /// <summary>Marks, after each pass, every shown node beyond which family is hidden.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void UpdateMoreIcon()
    {
        // Read from the records: the objects are reached only for the nodes that get an indicator.
        More.RemoveReserve();
        foreach (var slot in NodePersonScript.list.Slots)
        {
            ref var r = ref NodeStore.At(slot);
            if (!r.IsShowGroup)
            {
                continue;
            }

            var two = r.Up0 >= 0 && r.Up1 >= 0;
            if (r.Up0 >= 0 && NodeStore.At(r.Up0).IsHideGroup)
            {
                More.Add(NodeStore.Node(slot), two ? MoreIconScript.TYPE.UP_L : MoreIconScript.TYPE.UP);
            }

            if (r.Up1 >= 0 && NodeStore.At(r.Up1).IsHideGroup)
            {
                More.Add(NodeStore.Node(slot), two ? MoreIconScript.TYPE.UP_R : MoreIconScript.TYPE.UP);
            }
        }

        foreach (var slot in NodeConnectorScript.list.Slots)
        {
            ref var r = ref NodeStore.At(slot);
            if (r.IsShowGroup)
            {
                for (var i = 0; i < r.Down.Count; i++)
                {
                    if (NodeStore.At(r.Down[i]).IsHideGroup)
                    {
                        More.Add(NodeStore.Node(slot), MoreIconScript.TYPE.DOWN);
                        break;
                    }
                }
            }
            else
            {
                if (ShownPerson(r.Up0) is { } s0)
                {
                    More.Add(s0, MoreIconScript.TYPE.RIGHT);
                }

                if (ShownPerson(r.Up1) is { } s1)
                {
                    More.Add(s1, MoreIconScript.TYPE.LEFT);
                }
            }
        }

        More.RemoveCommit();

        static NodePersonScript? ShownPerson(int slot) =>
            slot >= 0 && NodeStore.At(slot) is { IsConnector: false, IsShowGroup: true } ? (NodePersonScript)NodeStore.Node(slot) : null;
    }

    /// <summary>Decides which nodes and link lines lie in the view extended by the margins of a picture and its label.</summary>
    private void Culling()
    {
        var view = CullingView();

        // Nothing moved, nothing was added or removed, and the view stands still: last frame's answer holds.
        if (view == _culledView && _culledStamp == NodeBaseScript.ChangeStamp)
        {
            Culled?.Invoke();
            return;
        }

        // Read and written on the culling's own copy of what it reads of the records: over a large tree the records
        // do not fit in the processor's cache, and a line reads its ends' records at random. The node objects are
        // reached only for the few whose answer changed, to be woken and to show or hide their drawing. While the
        // view stands, only the records that moved or changed state are read again, with the lines that end at them.
        _cullChanged.Clear();
        ReadCullPoints();
        var persons = NodePersonScript.list.Slots;
        var connectors = NodeConnectorScript.list.Slots;
        var moved = NodeStore.MovedSlots;
        if (view != _culledView || NodeStore.AllMoved || moved.Length * 8 > persons.Length + connectors.Length)
        {
            CullNodes(persons, view);
            CullNodes(connectors, view);
            foreach (var slot in persons)
            {
                CullLine(slot, view);
            }

            foreach (var slot in connectors)
            {
                CullLine(slot, view);
            }
        }
        else
        {
            CullNodes(moved, view);
            foreach (var slot in moved)
            {
                // A person's line runs to its parents' connectors, a union's between its spouses: both end at the
                // node and at the nodes of its down-list.
                CullLine(slot, view);
                ref var r = ref NodeStore.At(slot);
                for (var d = 0; d < r.Down.Count; d++)
                {
                    CullLine(r.Down[d], view);
                }
            }
        }

        _culledView = view;
        _culledStamp = NodeBaseScript.ChangeStamp;
        NodeStore.ClearMoved();
        foreach (var slot in _cullChanged)
        {
            var node = NodeStore.Node(slot);
            node.Wake();
            node.ApplyCulling();
        }

        Culled?.Invoke();
    }

    /// <summary>Called as each frame's culling ends, before anything moves on: the answers against what they were read from.</summary>
    internal Action? Culled { get; set; }

    /// <summary>
    /// Brings the copy up to date: every record when links, nodes or the layout changed, else the records noted as
    /// moved since the last culling. Between cullings only the culling writes a record's answers.
    /// </summary>
    private void ReadCullPoints()
    {
        var points = NodeStore.CullPoints;
        if (!_cullPointsRead || NodeStore.AllMoved)
        {
            for (var slot = 0; slot < NodeStore.SlotCount; slot++)
            {
                ref var r = ref NodeStore.At(slot);
                points[slot] = new CullPoint(in r, Absent(r.State));
            }

            _cullPointsRead = true;
            return;
        }

        foreach (var slot in NodeStore.MovedSlots)
        {
            ref var r = ref NodeStore.At(slot);
            points[slot] = new CullPoint(in r, Absent(r.State));
        }
    }

    private void CullNodes(ReadOnlySpan<int> slots, in ViewBox view)
    {
        var points = NodeStore.CullPoints;
        foreach (var slot in slots)
        {
            ref var p = ref points[slot];
            var shows = !p.Absent && view.Contains(p.Position);
            if (shows != p.RenderNode)
            {
                p.RenderNode = shows;
                NodeStore.At(slot).RenderNode = shows;
                _cullChanged.Add(slot);
            }
        }
    }

    private void CullLine(int slot, in ViewBox view)
    {
        var points = NodeStore.CullPoints;
        ref var r = ref points[slot];
        bool shows;
        if (!r.IsConnector)
        {
            shows = !r.Absent && LineToParentsShows(points, in r, view);
        }
        else
        {
            shows = false;
            if (!r.Absent && Spouse(points, r.Up0) && Spouse(points, r.Up1))
            {
                ref var s0 = ref points[r.Up0];
                ref var s1 = ref points[r.Up1];
                shows = !(s0.Absent && s1.Absent)
                    && (r.RenderNode || s0.RenderNode || s1.RenderNode || view.SegmentCounts(s0.Position, s1.Position));
            }
        }

        // A node listed for its picture may be listed again: waking and applying twice does no harm.
        if (shows != r.RenderLine)
        {
            r.RenderLine = shows;
            NodeStore.At(slot).RenderLine = shows;
            _cullChanged.Add(slot);
        }

        static bool Spouse(CullPoint[] points, int slot) => slot >= 0 && !points[slot].IsConnector;
    }

    /// <summary>The view the culling keeps, extended by the margins of a picture and its label.</summary>
    internal ViewBox CullingView()
    {
        var (x, y, w, h) = Cam.GetViewportRect();
        var vertical = NodeBaseScript.LayoutVertical;
        var side = vertical ? 0.45f : 0.75f;
        if (CullingExtent is { } extent)
        {
            var (left, bottom) = (MathF.Min(x, extent.X), MathF.Min(y, extent.Y));
            (w, h) = (MathF.Max(x + w, extent.X + extent.Width) - left, MathF.Max(y + h, extent.Y + extent.Height) - bottom);
            (x, y) = (left, bottom);
        }

        return new ViewBox(x - side, y - (vertical ? 0.4f : 0.45f), x + w + side, y + h + (vertical ? 1.65f : 0.8f));
    }

    private static bool LineToParentsShows(CullPoint[] points, in CullPoint person, in ViewBox view)
    {
        var c0 = person.Up0;
        var c1 = person.Up1;
        if (person.RenderNode || (c0 >= 0 && points[c0].RenderNode) || (c1 >= 0 && points[c1].RenderNode))
        {
            return true;
        }

        var p = person.Position;
        return (c0 >= 0 && !points[c0].Absent && view.SegmentCounts(p, points[c0].Position))
            || (c1 >= 0 && !points[c1].Absent && view.SegmentCounts(p, points[c1].Position));
    }

    private static bool Absent(NodeBaseScript.STATE state) => state is NodeBaseScript.STATE.Hidden or NodeBaseScript.STATE.ShowWaiting;

    /// <summary>The nodes' steps that go on on their records, after the objects' own.</summary>
    private sealed class RecordSteps : IFrameStep
    {
        public void Step(Scene scene)
        {
            if (NodeBaseScript.Standing)
            {
                return;
            }

            // Growths first: a node hiding on its record may shrink into a caller growing on its own.
            NodeBaseScript.GrowOnRecords(scene);
            NodeBaseScript.HideOnRecords(NodeBaseScript.NodeTime(scene));
            NodeBaseScript.PutAwayHidden();
            NodeBaseScript.ActivateGrowing();
        }
    }

    private static IEnumerable<NodeBaseScript> AllNodes() =>
        NodePersonScript.list.Cast<NodeBaseScript>().Concat(NodeConnectorScript.list);
}
