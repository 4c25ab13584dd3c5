namespace KinChart.Engine.Tweening;

/// <summary>A delayed call: waits, then completes, firing its callbacks.</summary>
public sealed class CallbackTween : Tween
{
    internal CallbackTween(double delay) => Duration = Math.Max(0, delay);

    private protected override bool IsPureWait => true;

    private protected override void CaptureStart()
    {
    }

    private protected override void Apply(double eased, bool events)
    {
    }
}
