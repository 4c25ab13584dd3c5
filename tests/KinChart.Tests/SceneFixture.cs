using KinChart.Engine;
using KinChart.Engine.Tweening;
using KinChart.Platform;

namespace KinChart.Tests;

/// <summary>A scene on a fixed clock, advanced a fixed step per frame.</summary>
internal sealed class SceneFixture
{
    public SceneFixture(double frameSeconds = 0.1, int seed = 1)
    {
        FrameSeconds = frameSeconds;
        Scene = new Scene(Clock, new TweenRunner(new Random(seed)));
        Scene.RunFrame();
    }

    public ManualClock Clock { get; } = new();

    public Scene Scene { get; }

    public TweenRunner Tweens => Scene.Tweens;

    public double FrameSeconds { get; }

    /// <summary>Runs <paramref name="count"/> frames, each <see cref="FrameSeconds"/> after the last.</summary>
    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(FrameSeconds);
            Scene.RunFrame();
        }
    }
}
