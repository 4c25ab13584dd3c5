using KinChart.Engine;
using KinChart.Platform;

namespace KinChart.Tests.Engine;

public sealed class FrameOrderTests
{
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
        log.Clear();

        scene.RunFrame();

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
        Assert.Empty(log);

        // Woken by the controller's step (b first), both run in this very frame, in their registration order.
        scene.Controller = new WakeOnStep(b, a);
        scene.RunFrame();
        Assert.Equal(["a.update", "b.update", "a.late", "b.late"], log);
        scene.Controller = null;

        // Woken and put to sleep again before the lists were rebuilt, then woken: it is not lost.
        a.Sleep();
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
        all[299].Wake();
        scene.RunFrame();
        var chosen = Enumerable.Range(0, woken).Select(i => (i * 37) % 299).Distinct().ToList();
        foreach (var i in Enumerable.Reverse(chosen))
        {
            all[i].Wake();
        }

        log.Clear();
        scene.RunFrame();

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

        parent.SetActive(false);
        scene.RunFrame();
        child.SetActive(false);
        parent.SetActive(true);
        child.SetActive(true);
        scene.RunFrame();
        parent.Destroy();
        scene.RunFrame();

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

        Assert.Equal(10, child.Position.X, 4);
        Assert.Equal(2, child.Position.Y, 4);

        child.Position = new(10, -4, 0);
        Assert.Equal(-2, child.LocalPosition.X, 4);
        Assert.Equal(0, child.LocalPosition.Y, 4);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    private sealed class AddOnce(Action action) : IFrameStep
    {
        private bool _done;

        public void Step(Scene scene)
        {
            if (!_done)
            {
                _done = true;
                action();
            }
        }
    }
}
