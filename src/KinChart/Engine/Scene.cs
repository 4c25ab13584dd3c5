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
public sealed partial class Scene
{
    private static readonly Dictionary<Type, (bool Steps, bool LateSteps)> StepKinds = [];

    // Only components that have a step are walked each frame; renderers and plain data components have none. The lists
    // keep their entries from frame to frame: sleepers and the destroyed leave gaps, closed once they are many.
    private readonly StepList _stepping = new();
    private readonly StepList _lateStepping = new();
    private readonly List<Component> _rejoining = [];
    private readonly List<Component> _fallingAsleep = [];
    private readonly List<Component> _inserting = [];
    private int _gaps;
    private long _nextStepOrder;
    private long _frameStartOrder;
    private readonly RenderListBuilder _renderList = new();
    private double? _lastSeconds;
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

    /// <summary>Steps that continue the components' own elsewhere, run as soon as every component has stepped.</summary>
    public IFrameStep? AfterSteps { get; set; }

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
    /// One frame: time, input snapshot, the controller's step, every component's step, the steps after them, the tweens, the camera,
    /// every component's after-frame step, culling, and the render snapshot.
    /// </summary>
    public void RunFrame()
    {
        AdvanceTime();

        Input = InputSource.Snapshot();

        // Components added during this frame begin with the next one; sleepers leave the lists here. A component
        // woken during the frame takes its place again before the next round of steps, as if it had never slept.
        _frameStartOrder = _nextStepOrder;
        PrepareStepLists();
        SweepGaps();

        Controller?.Step(this);
        if (_rejoining.Count > 0)
        {
            PrepareStepLists();
        }

        // Only insertions and sweeps move entries, and they happen between the rounds: a component added during a round
        // is appended after the span and, being of this frame, would be left out anyway.
        var before = _frameStartOrder;
        foreach (var entry in _stepping.Items)
        {
            if (entry.Order >= before)
            {
                break;
            }

            var c = entry.Component;
            if (c.InStepLists && c.IsActiveAndEnabled && !c.IsAsleep)
            {
                if (!c.Started)
                {
                    c.Started = true;
                    c.Start();
                }

                c.Update();
            }
        }

        AfterSteps?.Step(this);
        Tweens.Update(Time.DeltaTime);

        CameraStep?.Step(this);

        if (_rejoining.Count > 0)
        {
            PrepareStepLists();
        }

        foreach (var entry in _lateStepping.Items)
        {
            if (entry.Order >= before)
            {
                break;
            }

            var c = entry.Component;
            if (c.InStepLists && c.IsActiveAndEnabled && c.Started && !c.IsAsleep)
            {
                c.LateUpdate();
            }
        }

        Culling?.Step(this);
        Tweens.EndFrame();

        Time.FrameCount++;
        var snapshot = BuildSnapshot();
        Volatile.Write(ref _snapshot, snapshot);
        FrameCompleted?.Invoke(snapshot);
    }

    /// <summary>A destroyed component never steps again: it leaves the lists at once.</summary>
    internal void NoteDestroyed(Component component)
    {
        if (component.Steps && component.InStepLists)
        {
            component.InStepLists = false;
            if (component.Listed)
            {
                _gaps++;
            }
        }
    }

    /// <summary>A component that fell asleep while in the step lists leaves them at the next preparation.</summary>
    internal void NoteAsleep(Component component)
    {
        if (component.Steps && !component.QueuedAsleep)
        {
            component.QueuedAsleep = true;
            _fallingAsleep.Add(component);
        }
    }

    /// <summary>A woken component goes back into the step lists at its registration place.</summary>
    internal void Rejoin(Component component)
    {
        if (!component.QueuedRejoin)
        {
            component.QueuedRejoin = true;
            _rejoining.Add(component);
        }
    }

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
        if (!component.Steps)
        {
            return;
        }

        component.Listed = true;
        _stepping.Append(component);
        if (kind.LateSteps)
        {
            _lateStepping.Append(component);
        }

        if (component.IsAsleep)
        {
            NoteAsleep(component);
        }
    }

    // Costs in proportion to the components that fell asleep or woke since the last preparation, not to the lists.
    private void PrepareStepLists()
    {
        if (_rejoining.Count > 0)
        {
            foreach (var c in _rejoining)
            {
                c.QueuedRejoin = false;

                // One that fell asleep again before it was placed stays out, and a later wake brings it back.
                if (c.IsDestroyed || c.IsAsleep || c.InStepLists)
                {
                    continue;
                }

                c.InStepLists = true;
                if (c.Listed)
                {
                    _gaps--;
                }
                else
                {
                    _inserting.Add(c);
                }
            }

            _rejoining.Clear();
            if (_inserting.Count > 0)
            {
                _inserting.Sort(static (a, b) => a.StepOrder.CompareTo(b.StepOrder));
                _stepping.Insert(_inserting);
                foreach (var c in _inserting)
                {
                    c.Listed = true;
                }

                _inserting.RemoveAll(static c => !c.StepKind.LateSteps);
                _lateStepping.Insert(_inserting);
                _inserting.Clear();
            }
        }

        foreach (var c in _fallingAsleep)
        {
            c.QueuedAsleep = false;
            if (c.IsAsleep && c.InStepLists)
            {
                c.InStepLists = false;
                if (c.Listed)
                {
                    _gaps++;
                }
            }
        }

        _fallingAsleep.Clear();
    }

    // Gaps are closed once they are a quarter of the list: the sweep costs no more than the frames that skipped them.
    private void SweepGaps()
    {
        if (_gaps < 64 || _gaps * 4 < _stepping.Count)
        {
            return;
        }

        _stepping.Sweep(unlist: true);
        _lateStepping.Sweep(unlist: false);
        _gaps = 0;
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);

    private RenderSnapshot BuildSnapshot()
    {
        Collect(Root, Matrix3x2.Identity);
        var overlay = _renderList.BuildOverlay();
        return NextSnapshot(_renderList.Build(), overlay);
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

        // Hidden and culled children are passed over on the parent's marks, without reaching their objects.
        var children = node.ChildList;
        var drawn = node.ChildDrawnList;
        for (var i = 0; i < children.Count; i++)
        {
            if (drawn[i])
            {
                Collect(children[i], world);
            }
        }
    }
}
