/*
 * Checks the tween engine by stepping a SceneFixture's clock a fixed amount per frame and
 * comparing the tweened values with figures worked out by hand. Unless a test passes frameSeconds,
 * the expected numbers rest on steps of 0.1 seconds, so ten frames cover a one-second tween. A
 * test creates its tweens through f.Tweens or a scene object, runs f.Frames, then reads the local
 * variable or node that the tween writes to.
 */
using System.Numerics;
using KinChart.Engine.Tweening;

namespace KinChart.Tests.Engine;

public sealed class TweenTests
{
    /// <summary>
    /// At 0.1 seconds a frame the linear case gives 3 × 0.1 × 100 = 30. OutExpo after one frame is
    /// 1 − 2^(−10 × 0.1) = 0.5, OutQuad after five is 1 − 0.5² = 0.75, and OutSine has reached its
    /// end after ten.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 3, 30f)]
    [InlineData(Easing.OutExpo, 1, 50f)]
    [InlineData(Easing.OutSine, 10, 100f)]
    [InlineData(Easing.OutQuad, 5, 75f)]
    public void A_value_tween_follows_its_curve_frame_by_frame(Easing easing, int frames, float expected)
    {
        var f = new SceneFixture();
        var value = 0f;
        f.Tweens.To(() => value, v => value = v, 100f, 1.0).SetEase(easing);

        f.Frames(frames);

        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// Ten frames run well past 0.35 seconds, which is not a whole number of frames. OutBack
    /// overshoots its target on the way, so the comparison without tolerance shows that the last
    /// write is the end value itself and not a late sample of the curve.
    /// </summary>
    [Fact]
    public void Completion_fires_once_and_the_value_ends_exactly_at_the_end()
    {
        var f = new SceneFixture();
        var value = 0f;
        var completions = 0;
        f.Tweens.To(() => value, v => value = v, 10f, 0.35).SetEase(Easing.OutBack).OnComplete(() => completions++);

        f.Frames(10);

        Assert.Equal(10f, value);
        Assert.Equal(1, completions);
        Assert.Equal(0, f.Tweens.PlayingCount);
    }

    [Fact]
    public void A_delay_holds_the_start_until_it_has_passed()
    {
        var f = new SceneFixture();
        var value = 5f;
        var tween = f.Tweens.To(() => value, v => value = v, 10f, 1.0).SetDelay(0.5);
        f.Frames(4);
        Assert.Equal(5f, value);
        // Changed during the delay, to show that the start is read when the delay ends. After 0.6
        // seconds the tween is 0.1 seconds in, so 0 + 10 × 0.1 = 1; a start of 5 taken at creation
        // would give 5.5.
        value = 0f;

        f.Frames(2);

        Assert.Equal(1f, value, 3);
        Assert.Equal(0f, ((Tweener<float>)tween).StartValue);
    }

    [Fact]
    public void Sequence_plays_appended_tracks_in_turn_and_joined_tracks_together()
    {
        var f = new SceneFixture();
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Tracks a and b both start at 0. Track c waits for the longer of them and runs from 1.0
        // to 1.5, where the appended callback follows it. InsertCallback takes a time on the
        // sequence's own clock and leaves the other tracks where they are.
        f.Tweens.Sequence()
            .Append(f.Tweens.To(() => a, v => a = v, 1f, 0.5).OnComplete(() => log.Add("a")))
            .Join(f.Tweens.To(() => b, v => b = v, 1f, 1.0).OnComplete(() => log.Add("b")))
            .Append(f.Tweens.To(() => c, v => c = v, 1f, 0.5).OnComplete(() => log.Add("c")))
            .InsertCallback(0.25, () => log.Add("quarter"))
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("sequence"));

        f.Frames(3);
        Assert.Equal((0.6f, 0.3f, 0f), (a, b, c), new TupleComparer());
        Assert.Equal(["quarter"], log);

        // Twelve frames make 1.2 seconds, so c is 0.2 into its 0.5 and stands at 0.4.
        f.Frames(9);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b);
        Assert.Equal(0.4f, c, 4);
        Assert.Equal(["quarter", "a", "b"], log);

        f.Frames(10);
        Assert.Equal(["quarter", "a", "b", "c", "end", "sequence"], log);
    }

    [Fact]
    public void Endless_loop_restarts_and_yoyo_turns_back()
    {
        var f = new SceneFixture();
        float restart = 0, yoyo = 0;
        var loops = 0;
        f.Tweens.To(() => restart, v => restart = v, 1f, 1.0).SetLoops(-1).OnStepComplete(() => loops++);
        f.Tweens.To(() => yoyo, v => yoyo = v, 1f, 1.0).SetLoops(-1, LoopType.Yoyo);

        // At 1.3 seconds both tweens are 0.3 into their second round: the restarting one stands at
        // 0.3, the yoyo one runs back from 1 to 0.7.
        f.Frames(13);

        Assert.Equal(0.3f, restart, 3);
        Assert.Equal(0.7f, yoyo, 3);
        Assert.Equal(1, loops);
        Assert.Equal(2, f.Tweens.PlayingCount);
    }

    [Fact]
    public void A_looping_sequence_starts_each_round_from_its_first_values()
    {
        var f = new SceneFixture();
        float scale = 0.5f, opacity = 1f;
        f.Tweens.Sequence()
            .Append(f.Tweens.To(() => opacity, v => opacity = v, 0f, 2.0))
            .Join(f.Tweens.To(() => scale, v => scale = v, 0.8f, 2.0).SetEase(Easing.OutExpo))
            .SetLoops(-1);

        // The second round is 0.1 of 2.0 seconds old, a progress of 0.05. Had the tracks read
        // their starts afresh, opacity would run from 0 to 0 and scale from 0.8 to 0.8, and
        // neither would move.
        f.Frames(21);

        Assert.Equal(0.95f, opacity, 3);
        Assert.Equal(0.5f + (0.3f * (float)Ease.Evaluate(Easing.OutExpo, 0.05)), scale, 4);
    }

    [Fact]
    public void Finite_loops_count_their_steps_and_then_complete()
    {
        var f = new SceneFixture();
        var value = 0f;
        int steps = 0, completes = 0;
        // Three rounds of 0.3 seconds end at 0.9, well inside the 2.0 seconds run. The last round
        // counts as a step too, so there are three steps beside the one completion.
        f.Tweens.To(() => value, v => value = v, 1f, 0.3).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);

        f.Frames(20);

        Assert.Equal((3, 1), (steps, completes));
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_kept_tween_pauses_and_restarts_from_its_first_start_value()
    {
        var f = new SceneFixture();
        var value = 2f;
        var tween = f.Tweens.To(() => value, v => value = v, 4f, 1.0).Pause();
        f.Frames(3);
        Assert.Equal(2f, value);

        tween.Play();
        f.Frames(10);
        Assert.Equal(4f, value);
        Assert.True(tween.IsComplete);

        // Restart writes the start value at once, before any frame runs, and works on a tween that
        // has already completed.
        tween.Restart();
        Assert.Equal(2f, value);
        f.Frames(5);
        Assert.Equal(3f, value, 3);

        // This restart comes halfway, with the value at 3, and must still go back to the 2 first
        // read.
        tween.Restart();
        Assert.Equal(2f, value);
    }

    [Fact]
    public void Delayed_calls_fire_on_the_fixed_clock()
    {
        var f = new SceneFixture();
        var fired = new List<int>();
        // A call fires on the first frame at or past its time: 0.25 on the third frame, 0.95 on
        // the tenth. The later call is registered first, so the order fired follows time and not
        // registration.
        f.Tweens.DelayedCall(0.95, () => fired.Add(1));
        f.Tweens.DelayedCall(0.25, () => fired.Add(2));

        f.Frames(2);
        Assert.Empty(fired);
        f.Frames(1);
        Assert.Equal([2], fired);
        f.Frames(6);
        Assert.Equal([2], fired);
        f.Frames(1);
        Assert.Equal([2, 1], fired);
    }

    [Fact]
    public void Destroying_the_linked_object_kills_its_tweens()
    {
        var f = new SceneFixture();
        var node = f.Scene.CreateObject("node");
        var tween = node.TweenScale(new Vector3(3), 1.0);
        f.Frames(2);
        var scale = node.LocalScale;

        node.Destroy();
        f.Frames(3);

        Assert.True(tween.IsKilled);
        Assert.Equal(scale, node.LocalScale);
        Assert.Equal(0, f.Tweens.PlayingCount);
    }

    [Theory]
    [InlineData(ShakeRandomness.Full, true)]
    [InlineData(ShakeRandomness.Full, false)]
    [InlineData(ShakeRandomness.Harmonic, true)]
    public void A_shake_stays_within_its_strength_and_ends_where_it_started(ShakeRandomness mode, bool fadeOut)
    {
        var f = new SceneFixture(frameSeconds: 1 / 60.0);
        var node = f.Scene.CreateObject("icon");
        var origin = new Vector3(3, 4, 0);
        node.LocalPosition = origin;
        node.ShakePosition(0.5, 15, vibrato: 30, randomness: 5, fadeOut: fadeOut, mode: mode);

        var maxDistance = 0f;
        var moved = false;
        // The shake lasts 30 frames at 60 a second. Stopping after 29 keeps each sample inside the
        // run; the two frames afterwards carry it past the end despite rounding.
        for (var i = 0; i < 29; i++)
        {
            f.Frames();
            var d = Vector3.Distance(node.LocalPosition, origin);
            maxDistance = Math.Max(maxDistance, d);
            moved |= d > 1;
        }

        Assert.True(moved);
        Assert.InRange(maxDistance, 0, 15.001f);
        f.Frames(2);
        Assert.Equal(origin, node.LocalPosition);
    }

    [Fact]
    public void A_fading_shake_swings_less_towards_its_end()
    {
        var f = new SceneFixture(frameSeconds: 1 / 120.0);
        var node = f.Scene.CreateObject("icon");
        node.ShakePosition(1.0, 10, vibrato: 20, randomness: 90);
        var early = 0f;
        var late = 0f;
        // Compares the largest swing in the first quarter of the 120 frames with that in the last
        // quarter. Single samples would not do, as a shake also passes close to its centre while
        // strong.
        for (var i = 1; i <= 120; i++)
        {
            f.Frames();
            var d = node.LocalPosition.Length();
            if (i <= 30)
            {
                early = Math.Max(early, d);
            }
            else if (i > 90)
            {
                late = Math.Max(late, d);
            }
        }

        Assert.True(late < early / 2, $"late {late} early {early}");
    }

    [Fact]
    public void Restarting_a_shake_within_its_run_starts_it_again_from_the_same_place()
    {
        var f = new SceneFixture(frameSeconds: 1 / 60.0);
        var node = f.Scene.CreateObject("icon");
        var shake = node.ShakePosition(0.5, 15, 30, 5);
        f.Frames(10);

        shake.Restart();
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        // Thirty frames have now run in all, the length of one shake, yet it still plays because
        // the restart began a new count.
        f.Frames(20);
        Assert.True(shake.IsPlaying);
        f.Frames(11);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.True(shake.IsComplete);
    }

    /// <summary>
    /// Lets Assert.Equal compare three floats at once within 0.0001, since sums of frame steps are
    /// not exact.
    /// </summary>
    private sealed class TupleComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            Math.Abs(x.Item1 - y.Item1) < 1e-4 && Math.Abs(x.Item2 - y.Item2) < 1e-4 && Math.Abs(x.Item3 - y.Item3) < 1e-4;

        /// <summary>
        /// Values that count as equal within the tolerance must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
