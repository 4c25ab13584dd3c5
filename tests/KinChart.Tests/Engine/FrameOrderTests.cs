/*
 * Checks the frame loop of Scene: the order of its steps, which components take part, and when a
 * frame could be skipped because nothing would change. Recorders write each callback to a shared
 * log, and the tests compare that log with the expected sequence. Time comes from a manual clock,
 * so a frame advances by exactly what the test sets. The later tests first settle a scene into
 * stillness, then make one change or wait and ask CanChange and SecondsUntilChange what the next
 * frame holds.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Input;
using KinChart.Engine.Rendering;
using KinChart.Engine.Tweening;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Tests.Engine;

public sealed class FrameOrderTests
{
    /// <summary>
    /// Serves both as a component and as a frame step; as a step it logs its Step calls alone. It
    /// does not implement IIdleCheck, so while awake it counts as able to change the scene.
    /// </summary>
    private sealed class Recorder(List<string> log, string name) : Component, IFrameStep
    {
        public void Step(Scene scene) => log.Add($"{name}.step");

        protected internal override void Start() => log.Add($"{name}.start");

        protected internal override void Update() => log.Add($"{name}.update");

        protected internal override void LateUpdate() => log.Add($"{name}.late");

        protected override void OnEnable() => log.Add($"{name}.enable");

        protected override void OnDisable() => log.Add($"{name}.disable");

        protected override void OnDestroy() => log.Add($"{name}.destroy");
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_one_order()
    {
        var log = new List<string>();
        var scene = new Scene(new ManualClock());
        scene.Controller = new Recorder(log, "controller");
        scene.CameraStep = new Recorder(log, "camera");
        scene.Culling = new Recorder(log, "culling");
        scene.CreateObject("a").AddComponent(new Recorder(log, "a"));
        scene.CreateObject("b").AddComponent(new Recorder(log, "b"));
        scene.Tweens.DelayedCall(0, () => log.Add("tween"));
        scene.FrameCompleted += _ => log.Add("snapshot");
        // Adding a component to an active object enables it at once, so the enable entries are
        // dropped before the frame under test.
        log.Clear();

        scene.RunFrame();

        // Start runs right before a component's own first update, not in a pass for all of them,
        // so b starts after a has updated. Tweens run between updates and late updates, which
        // therefore see the tweened values.
        Assert.Equal(
            ["controller.step", "a.start", "a.update", "b.start", "b.update", "tween", "camera.step", "a.late", "b.late",
                "culling.step", "snapshot"],
            log);
        Assert.Equal(1, scene.Time.FrameCount);
    }

    [Fact]
    public void Sleepers_skip_their_steps_and_come_back_in_their_place()
    {
        var log = new List<string>();
        var scene = new Scene(new ManualClock());
        var a = scene.CreateObject("a").AddComponent(new Recorder(log, "a"));
        var b = scene.CreateObject("b").AddComponent(new Recorder(log, "b"));
        scene.RunFrame();

        b.Sleep();
        a.Sleep();
        log.Clear();
        scene.RunFrame();
        // Neither update nor late update ran for the sleepers, and sleeping is not disabling, so
        // nothing is logged for that either.
        Assert.Empty(log);

        // Woken by the controller's step (b first), both run in this very frame, in their registration order.
        scene.Controller = new WakeOnStep(b, a);
        scene.RunFrame();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], log);
        // The controller would wake both in every frame, which would undo the sleeps below.
        scene.Controller = null;

        // Woken and put to sleep again before the lists were rebuilt, then woken: it is not lost.
        a.Sleep();
        // This frame takes a out of the step lists, so the wake and sleep that follow meet a
        // component that has already left.
        scene.RunFrame();
        a.Wake();
        a.Sleep();
        scene.RunFrame();
        a.Wake();
        log.Clear();
        scene.RunFrame();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], log);

        // Woken twice over before the lists were rebuilt: it comes back once, not twice.
        a.Sleep();
        scene.RunFrame();
        a.Wake();
        a.Sleep();
        a.Wake();
        log.Clear();
        scene.RunFrame();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], log);
    }

    /// <summary>
    /// Covers a few and many returning components, each time among 300 registered ones.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void Many_sleepers_woken_in_any_order_step_in_registration_order(int woken)
    {
        var log = new List<string>();
        var scene = new Scene(new ManualClock());
        var all = Enumerable.Range(0, 300).Select(i => scene.CreateObject($"o{i}").AddComponent(new Recorder(log, $"{i}"))).ToList();
        scene.RunFrame();
        foreach (var c in all)
        {
            c.Sleep();
        }

        // Two frames: the sleepers leave, and the lists close the gaps they left.
        scene.RunFrame();
        scene.RunFrame();
        // Woken a frame ahead, the last component is already in the lists when the others return,
        // so they must be placed before it.
        all[299].Wake();
        scene.RunFrame();
        // 37 and 299 share no factor, so the indices are distinct, scattered and never 299. For 3
        // they are 0, 37 and 74, woken as 74, 37, 0.
        var chosen = Enumerable.Range(0, woken).Select(i => (i * 37) % 299).Distinct().ToList();
        foreach (var i in Enumerable.Reverse(chosen))
        {
            all[i].Wake();
        }

        log.Clear();
        scene.RunFrame();

        // Sorted as numbers before they become text; sorting the names would put 10 before 2.
        var expected = chosen.Append(299).Order().Select(i => $"{i}.update").ToList();
        Assert.Equal(expected, log.Where(l => l.EndsWith(".update", StringComparison.Ordinal)));
        Assert.Equal(expected.Select(l => l.Replace("update", "late", StringComparison.Ordinal)),
            log.Where(l => l.EndsWith(".late", StringComparison.Ordinal)));
    }

    private sealed class WakeOnStep(params Component[] components) : IFrameStep
    {
        public void Step(Scene scene)
        {
            foreach (var c in components)
            {
                c.Wake();
            }
        }
    }

    [Fact]
    public void Components_follow_activity_and_life_of_their_objects()
    {
        var log = new List<string>();
        var scene = new Scene(new ManualClock());
        var parent = scene.CreateObject("parent");
        var child = scene.CreateObject("child", parent);
        child.AddComponent(new Recorder(log, "c"));

        // The child turns inactive with its parent before any frame ran, so the next frame must
        // not start it.
        parent.SetActive(false);
        scene.RunFrame();
        child.SetActive(false);
        // The child is still switched off itself, so activating the parent enables nothing; the
        // next line does.
        parent.SetActive(true);
        child.SetActive(true);
        scene.RunFrame();
        parent.Destroy();
        scene.RunFrame();

        // Start comes once, in the first frame with the object active, and disable comes before
        // destroy. The log is read after one more frame, so the test does not settle whether
        // Destroy acts at once.
        Assert.Equal(["c.enable", "c.disable", "c.enable", "c.start", "c.update", "c.late", "c.disable", "c.destroy"], log);
        Assert.True(child.IsDestroyed);
        Assert.Empty(scene.Root.Children);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_in_the_next()
    {
        var log = new List<string>();
        var scene = new Scene(new ManualClock());
        var host = scene.CreateObject("host");
        // The controller steps before the updates, so the newcomer is there in time for them, yet
        // it is only enabled in this frame; its start waits for the next.
        scene.Controller = new AddOnce(() => host.AddComponent(new Recorder(log, "late-comer")));

        scene.RunFrame();
        Assert.Equal(["late-comer.enable"], log);
        scene.RunFrame();
        Assert.Equal(["late-comer.enable", "late-comer.start", "late-comer.update", "late-comer.late"], log);
    }

    [Fact]
    public void Frame_time_comes_from_the_clock()
    {
        var clock = new ManualClock();
        var scene = new Scene(clock);
        // The first frame sets the starting point, so total time is 0.25 + 0.5 = 0.75 after three
        // frames.
        scene.RunFrame();
        clock.Advance(0.25);
        scene.RunFrame();
        clock.Advance(0.5);
        scene.RunFrame();

        Assert.Equal(0.5, scene.Time.DeltaTime, 9);
        Assert.Equal(0.75, scene.Time.Time, 9);
        Assert.Equal(3, scene.Time.FrameCount);
    }

    [Fact]
    public void World_position_composes_parent_scale_rotation_and_translation()
    {
        var scene = new Scene(new ManualClock());
        var parent = scene.CreateObject("parent");
        parent.LocalPosition = new(10, 0, 0);
        parent.LocalScale = new(2, 2, 1);
        parent.LocalRotation = 90;
        var child = scene.CreateObject("child", parent);
        child.LocalPosition = new(1, 0, 0);

        // Scale comes first, then rotation, then translation: (1, 0) becomes (2, 0), turns by 90
        // degrees to (0, 2) and moves to (10, 2).
        Assert.Equal(10, child.Position.X, 4);
        Assert.Equal(2, child.Position.Y, 4);

        // Setting the world position runs the same steps backwards: (10, -4) less (10, 0) is (0,
        // -4), turned back (-4, 0), halved (-2, 0).
        child.Position = new(10, -4, 0);
        Assert.Equal(-2, child.LocalPosition.X, 4);
        Assert.Equal(0, child.LocalPosition.Y, 4);
        // The child is already below the parent, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    /// <summary>A component with a step that says, when asked, whether its step would do anything.</summary>
    private sealed class Idler(bool idle = true, double wakeIn = double.PositiveInfinity) : Component, IIdleCheck
    {
        public bool Idle { get; set; } = idle;

        public bool IsIdle => Idle;

        /// <summary>
        /// A fixed answer that does not count down as frames pass; infinity means that no work is
        /// due at a known time.
        /// </summary>
        public double SecondsUntilWork => wakeIn;

        protected internal override void Update()
        {
        }
    }

    /// <summary>
    /// One frame has run on return, so the sprite's first appearance no longer counts as a change.
    /// The block is the root's first child, on which the indices in Changes depend.
    /// </summary>
    private static Scene StillScene(ManualClock clock)
    {
        var scene = new Scene(clock);
        var block = scene.CreateObject("block");
        using var bitmap = new SKBitmap(4, 4);
        bitmap.Erase(SKColors.Red);
        block.AddComponent(new SpriteRenderer { Sprite = new Sprite(SKImage.FromBitmap(bitmap), pixelsPerUnit: 4) });
        scene.RunFrame();
        return scene;
    }

    private static void Frame(Scene scene, ManualClock clock, double seconds = 1 / 60.0)
    {
        clock.Advance(seconds);
        scene.RunFrame();
    }

    [Fact]
    public void A_still_scene_cannot_change_and_its_frames_allocate_nothing()
    {
        var clock = new ManualClock();
        var scene = StillScene(clock);
        scene.CreateObject("idle").AddComponent(new Idler());
        scene.CreateObject("sleeper").AddComponent(new Recorder([], "sleeper")).Sleep();
        // Lets the new components start, since even an idle one counts as a change until it has.
        Frame(scene, clock);
        var snapshot = scene.Snapshot;

        Assert.False(scene.CanChange);
        Assert.Equal(double.PositiveInfinity, scene.SecondsUntilChange());
        // The counter covers this thread only, so the frames must run here and nothing but them
        // may stand between the two readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Frame(scene, clock);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A frame without changes keeps the same snapshot object, so comparing references is
        // enough to see that nothing is new.
        Assert.Same(snapshot, scene.Snapshot);
        Assert.False(scene.CanChange);
    }

    /// <summary>
    /// The cases run on the scene built in the test below, whose root holds the block at 0, the
    /// sleeper at 1 and the idler at 2. A plain delayed call would be just a wait; the callback on
    /// every frame is what makes it count.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Changes => new()
    {
        { "a tween plays", s => s.Tweens.To(() => 0f, _ => { }, 1f, 1.0) },
        { "a delayed call with a call every frame", s => s.Tweens.DelayedCall(1, () => { }).OnUpdate(() => { }) },
        { "the pointer moves", s => s.InputSource.PointerMoved(new Vector2(3, 4)) },
        { "the pointer is pressed", s => s.InputSource.PointerPressed(Vector2.One) },
        { "the right button is pressed", s => s.InputSource.SecondaryPressed(Vector2.One) },
        { "the wheel turns", s => s.InputSource.Wheel(1) },
        { "a key goes down", s => s.InputSource.KeyDown(KeyCode.Plus) },
        { "a frame is asked for", s => s.RequestFrame() },
        { "the camera moves", s => s.Camera.Position += Vector2.UnitX },
        { "the view is resized", s => s.Camera.SetViewport(640, 480) },
        { "a component steps without saying it is idle", s => s.CreateObject("busy").AddComponent(new Recorder([], "busy")) },
        { "an idle component has not started", s => s.CreateObject("new").AddComponent(new Idler()) },
        { "a sleeper is woken", s => s.Root.Children[1].GetComponent<Recorder>()!.Wake() },
        { "a component has work", s => s.Root.Children[2].GetComponent<Idler>()!.Idle = false },
        { "the controller has work", s => s.Controller = new Recorder([], "controller") },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_that_can_change_the_next_frame_counts(string change, Action<Scene> make)
    {
        var clock = new ManualClock();
        var scene = StillScene(clock);
        // The sleeper must be created before the idler, because the cases find both by index.
        scene.CreateObject("sleeper").AddComponent(new Recorder([], "sleeper")).Sleep();
        scene.CreateObject("idle").AddComponent(new Idler());
        Frame(scene, clock);
        // Stillness is checked first, so a true answer afterwards can come from nothing but the
        // change made.
        Assert.False(scene.CanChange);

        make(scene);

        Assert.True(scene.CanChange, change);
    }

    [Fact]
    public void Input_counts_until_its_edges_have_cleared_and_a_press_while_it_is_held()
    {
        var clock = new ManualClock();
        var scene = StillScene(clock);
        scene.InputSource.Wheel(1);
        // This frame sees the wheel turn; one more is needed to clear it again, so the scene still
        // counts as changing.
        Frame(scene, clock);
        Assert.True(scene.CanChange);
        Frame(scene, clock);
        Assert.False(scene.CanChange);

        // The press shows as down for a single frame and then stops counting, with no release
        // sent. The primary pointer below differs: it counts for as long as it is held.
        scene.InputSource.SecondaryPressed(new Vector2(5, 5));
        Frame(scene, clock);
        Assert.True(scene.Input.SecondaryDown);
        Assert.True(scene.CanChange);
        Frame(scene, clock);
        Assert.False(scene.Input.SecondaryDown);
        Assert.False(scene.CanChange);

        scene.InputSource.PointerPressed(new Vector2(5, 5));
        for (var i = 0; i < 3; i++)
        {
            Frame(scene, clock);
            Assert.True(scene.CanChange);
        }

        scene.InputSource.PointerReleased(new Vector2(5, 5));
        // The first frame sees the release and the second clears it.
        Frame(scene, clock);
        Frame(scene, clock);
        Assert.False(scene.CanChange);
    }

    [Fact]
    public void Waits_give_the_time_until_the_nearest_is_due()
    {
        var clock = new ManualClock();
        var scene = StillScene(clock);
        var calls = 0;
        scene.Tweens.DelayedCall(2.0, () => calls++);
        scene.Tweens.To(() => 0f, _ => { }, 1f, 1.0).SetDelay(3.0);
        scene.CreateObject("timer").AddComponent(new Idler(wakeIn: 5.0));
        Frame(scene, clock, 0);
        Frame(scene, clock, 0.5);

        // After 0.5 s the delayed call is due in 1.5, the tween in 2.5 and the component in 5; the
        // nearest wins.
        Assert.Equal(1.5, scene.SecondsUntilChange(), 9);
        Frame(scene, clock, 1.5);
        Assert.Equal(1, calls);
        // At 2 s the call has fired and is gone, which leaves the tween's delay of 3 s with 1 s to
        // run.
        Assert.Equal(1.0, scene.SecondsUntilChange(), 9);
        Frame(scene, clock, 1.0);
        Assert.True(scene.CanChange);

        // The endless pulse is marked ambient, so it asks for frames at AmbientInterval instead of
        // continuously. The next frame also plays the 1 s tween to its end, leaving the pulse
        // alone in play.
        var pulse = scene.Tweens.To(() => 0f, _ => { }, 1f, 1.0).SetLoops(-1).SetAmbient();
        Frame(scene, clock, 1.0);
        Assert.Equal(scene.Tweens.AmbientInterval, scene.SecondsUntilChange(), 9);
        pulse.Pause();
        Frame(scene, clock);
        // A paused tween asks for no frames, so the component's fixed 5 s is the nearest again.
        Assert.Equal(5.0, scene.SecondsUntilChange(), 9);
    }

    [Fact]
    public void After_a_rest_waiting_tweens_keep_their_time_and_what_starts_now_starts_at_its_start()
    {
        var clock = new ManualClock();
        var scene = StillScene(clock);
        var calls = 0;
        scene.Tweens.DelayedCall(2.0, () => calls++);
        var late = 0f;
        scene.Tweens.To(() => 0f, v => late = v, 1f, 1.0).SetDelay(3.0).SetEase(Easing.Linear);
        Frame(scene, clock, 0);
        Frame(scene, clock, 0.5);

        // No frames for 2 s; a click starts an animation just before the next frame.
        clock.Advance(2.0);
        // -1 is outside the animation's range, so the 0 expected below proves that the setter was
        // called with the start value.
        var opened = -1f;
        scene.Tweens.To(() => 0f, v => opened = v, 1f, 0.3).SetEase(Easing.Linear);
        // Comes after the clock has moved and before the frame. A plain frame would take the 2 s
        // as its step, longer than the whole 0.3 s animation.
        scene.ResumeAfterRest();
        scene.RunFrame();

        Assert.Equal(1, calls);
        // The rest adds to the scene's time, 0.5 + 2 = 2.5, but not to the frame's step. The call
        // due at 2 s has still fired.
        Assert.Equal(0, scene.Time.DeltaTime);
        Assert.Equal(2.5, scene.Time.Time, 9);
        Assert.Equal(0f, opened);
        Frame(scene, clock, 0.6);
        // The delayed tween kept counting through the rest: 2.5 + 0.6 = 3.1 s, which is 0.1 s past
        // its 3 s delay and a tenth of its length.
        Assert.Equal(0.1f, late, 4);
    }

    private sealed class AddOnce(Action action) : IFrameStep
    {
        private bool _done;

        public void Step(Scene scene)
        {
            if (!_done)
            {
                // Set before the call, so an action that throws or leads back here does not run
                // twice.
                _done = true;
                action();
            }
        }
    }
}
