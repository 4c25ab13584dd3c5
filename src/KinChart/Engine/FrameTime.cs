namespace KinChart.Engine;

/// <summary>Time as the running frame sees it.</summary>
public sealed class FrameTime
{
    /// <summary>Seconds since the scene's first frame began.</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds since the previous frame; 0 on the first.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Frames completed before the current one.</summary>
    public long FrameCount { get; internal set; }
}
