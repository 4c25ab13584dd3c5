using System.Numerics;
using System.Reflection;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.Engine.Tweening;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Engine;

/// <summary>
/// The one scene: the object tree, the camera, the tweening facility, the frame's input and time, and
/// <see cref="RunFrame"/>, the only place the order of a frame is written.
/// </summary>
public sealed class Scene
{
    private static readonly Dictionary<Type, (bool Steps, bool LateSteps)> StepKinds = [];

    // Only components that have a step are walked each frame; renderers and plain data components have none.
    private readonly List<Component> _stepping = [];
    private readonly List<Component> _lateStepping = [];
    private readonly List<Component> _frameComponents = [];
    private readonly List<Component> _frameLate = [];
    private readonly List<Component> _rejoining = [];
    private readonly List<Component> _mergeBuffer = [];
    private long _nextStepOrder;
    private long _frameStartOrder;
    private readonly RenderListBuilder _renderList = new();
    private double? _lastSeconds;
    private bool _destroyedSinceSweep;
    private RenderSnapshot _snapshot = RenderSnapshot.Empty;

    public Scene(IClock clock, TweenRunner? tweens = null)
    {
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Tweens = tweens ?? new TweenRunner();
        Root = new SceneObject(this, "Root");
    }

    public IClock Clock { get; }

    public FrameTime Time { get; } = new();

    public TweenRunner Tweens { get; }

    public SceneObject Root { get; }

    public Camera2D Camera { get; } = new();

    /// <summary>Where the host feeds device events; read once at each frame's start.</summary>
    public InputSource InputSource { get; } = new();

    /// <summary>The current frame's input.</summary>
    public InputState Input { get; private set; } = InputState.Empty;

    /// <summary>How wide text is laid out; the host sets the measure of the fonts it draws with.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatingTextMeasurer.Instance;

    /// <summary>The canvas colour.</summary>
    public SKColor Background { get; set; } = new(0xF7, 0xF3, 0xEA);

    /// <summary>The tree controller's per-frame step, run before every component.</summary>
    public IFrameStep? Controller { get; set; }

    /// <summary>The camera's glide, run after the components' steps.</summary>
    public IFrameStep? CameraStep { get; set; }

    /// <summary>Decides what is drawn, once every step of the frame has moved things.</summary>
    public IFrameStep? Culling { get; set; }

    /// <summary>The drawing of the last completed frame.</summary>
    public RenderSnapshot Snapshot => Volatile.Read(ref _snapshot);

    /// <summary>Raised after each frame, when its snapshot is ready.</summary>
    public event Action<RenderSnapshot>? FrameCompleted;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var node = new SceneObject(this, name);
        node.AttachToRoot(Root);
        if (parent != null && parent != Root)
        {
            node.SetParent(parent);
        }

        return node;
    }

    /// <summary>
    /// One frame: time, input snapshot, the controller's step, every component's step, the tweens, the camera,
    /// every component's after-frame step, culling, and the render snapshot.
    /// </summary>
    public void RunFrame()
    {
        var now = Clock.Seconds;
        Time.DeltaTime = _lastSeconds is { } last ? Math.Max(0, now - last) : 0;
        Time.Time += Time.DeltaTime;
        _lastSeconds = now;

        Input = InputSource.Snapshot();

        // Components added during this frame begin with the next one; sleepers leave the lists here. A component
        // woken during the frame takes its place again before the next round of steps, as if it had never slept.
        _frameStartOrder = _nextStepOrder;
        PrepareStepLists();

        Controller?.Step(this);
        if (_rejoining.Count > 0)
        {
            PrepareStepLists();
        }

        foreach (var c in _frameComponents)
        {
            if (c.IsActiveAndEnabled && !c.IsAsleep)
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                }

                c.Update();
            }
        }

        Tweens.Update(Time.DeltaTime);

        CameraStep?.Step(this);

        if (_rejoining.Count > 0)
        {
            PrepareStepLists();
        }

        foreach (var c in _frameLate)
        {
            if (c.IsActiveAndEnabled && c.Started && !c.IsAsleep)
            {
                c.LateUpdate();
            }
        }

        Culling?.Step(this);

        Time.FrameCount++;
        var snapshot = BuildSnapshot();
        Volatile.Write(ref _snapshot, snapshot);
        FrameCompleted?.Invoke(snapshot);
    }

    internal void NoteDestroyed() => _destroyedSinceSweep = true;

    /// <summary>A woken component goes back into the step lists at its registration place.</summary>
    internal void Rejoin(Component component) => _rejoining.Add(component);

    internal void Register(Component component)
    {
        var type = component.GetType();
        (bool Steps, bool LateSteps) kind;
        lock (StepKinds)
        {
            if (!StepKinds.TryGetValue(type, out kind))
            {
                kind = (Overrides(type, nameof(Component.Update)) || Overrides(type, nameof(Component.Start)),
                    Overrides(type, nameof(Component.LateUpdate)));
                StepKinds[type] = kind;
            }
        }

        component.StepOrder = _nextStepOrder++;
        component.StepKind = kind;
        component.InStepLists = true;
        if (kind.Steps || kind.LateSteps)
        {
            _stepping.Add(component);
        }

        if (kind.LateSteps)
        {
            _lateStepping.Add(component);
        }
    }

    private void PrepareStepLists()
    {
        if (_rejoining.Count > 0)
        {
            _rejoining.Sort(static (a, b) => a.StepOrder.CompareTo(b.StepOrder));
            Merge(_stepping, _rejoining, late: false);
            Merge(_lateStepping, _rejoining, late: true);
            foreach (var c in _rejoining)
            {
                // One that fell asleep again before it was merged stays out, and a later wake brings it back.
                c.InStepLists = !c.IsDestroyed && !c.IsAsleep;
            }

            _rejoining.Clear();
        }

        var sweepDestroyed = _destroyedSinceSweep;
        _destroyedSinceSweep = false;
        Filter(_stepping, _frameComponents, sweepDestroyed, markLeft: true, _frameStartOrder);
        Filter(_lateStepping, _frameLate, sweepDestroyed, markLeft: false, _frameStartOrder);
    }

    // Keeps the list's order; only the rejoining components whose kind steps there are merged in.
    private void Merge(List<Component> list, List<Component> rejoining, bool late)
    {
        _mergeBuffer.Clear();
        var i = 0;
        foreach (var c in rejoining)
        {
            if (c.IsDestroyed || c.IsAsleep || !(late ? c.StepKind.LateSteps : c.StepKind.Steps || c.StepKind.LateSteps))
            {
                continue;
            }

            while (i < list.Count && list[i].StepOrder < c.StepOrder)
            {
                _mergeBuffer.Add(list[i++]);
            }

            if (i < list.Count && list[i] == c)
            {
                continue;
            }

            _mergeBuffer.Add(c);
        }

        if (_mergeBuffer.Count == 0)
        {
            return;
        }

        for (; i < list.Count; i++)
        {
            _mergeBuffer.Add(list[i]);
        }

        list.Clear();
        list.AddRange(_mergeBuffer);
        _mergeBuffer.Clear();
    }

    private static void Filter(List<Component> list, List<Component> frame, bool sweepDestroyed, bool markLeft, long before)
    {
        frame.Clear();
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsAsleep || (sweepDestroyed && c.IsDestroyed))
            {
                if (markLeft)
                {
                    c.InStepLists = false;
                }

                continue;
            }

            list[kept++] = c;
            if (c.StepOrder < before)
            {
                frame.Add(c);
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);

    private RenderSnapshot BuildSnapshot()
    {
        Collect(Root, Matrix3x2.Identity);
        var overlay = _renderList.BuildOverlay();
        return new RenderSnapshot(Time.FrameCount, Background, Camera.WorldToScreen, Camera.ViewportWidth,
            Camera.ViewportHeight, _renderList.Build(), overlay);
    }

    private void Collect(SceneObject node, in Matrix3x2 parentWorld)
    {
        if (!node.ActiveSelf || node.IsCulled)
        {
            return;
        }

        var world = node.LocalMatrix * parentWorld;
        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { Enabled: true } renderer)
            {
                _renderList.CollectingOverlay = renderer.Overlay;
                renderer.Collect(_renderList, world);
            }
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], world);
        }
    }
}
