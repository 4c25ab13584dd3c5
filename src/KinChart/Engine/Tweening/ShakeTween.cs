using System.Numerics;

namespace KinChart.Engine.Tweening;

/// <summary>
/// Shakes a position about where it was when the shake began: a chain of swings, one per vibrato step,
/// each turned about the previous one by 180° ± randomness, shrinking to nothing when fading out, and ending
/// exactly at the start.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Random _random;
    private Vector3[] _points = [];
    private Vector3 _origin;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, double duration, float strength, int vibrato,
        float randomness, bool fadeOut, ShakeRandomness mode, Random random)
    {
        _getter = getter;
        _setter = setter;
        _random = random;
        Duration = Math.Max(0, duration);
        Strength = strength;
        Vibrato = Math.Max(1, vibrato);
        Randomness = Math.Clamp(randomness, 0, 180);
        FadeOut = fadeOut;
        Mode = mode;
    }

    public float Strength { get; }

    /// <summary>Swings per second.</summary>
    public int Vibrato { get; }

    /// <summary>Spread of each swing's direction, in degrees (0 to 180).</summary>
    public float Randomness { get; }

    public bool FadeOut { get; }

    public ShakeRandomness Mode { get; }

    private protected override void CaptureStart()
    {
        _origin = _getter();
        var count = Math.Max(2, (int)Math.Round(Vibrato * Duration));
        _points = new Vector3[count];
        var angle = _random.NextDouble() * 360;
        for (var i = 0; i < count - 1; i++)
        {
            var fade = FadeOut ? 1 - ((double)i / (count - 1)) : 1;
            var spread = Mode == ShakeRandomness.Full ? Randomness : Randomness / 4;
            angle = angle - 180 + ((_random.NextDouble() * 2) - 1) * spread;
            var radians = angle * Math.PI / 180;
            var length = Strength * fade;
            _points[i] = _origin + new Vector3((float)(Math.Cos(radians) * length), (float)(Math.Sin(radians) * length), 0);
        }

        _points[count - 1] = _origin;
    }

    private protected override void Apply(double eased, bool events)
    {
        if (_points.Length == 0)
        {
            return;
        }

        var scaled = eased * _points.Length;
        var index = Math.Min(_points.Length - 1, (int)Math.Floor(scaled));
        var from = index == 0 ? _origin : _points[index - 1];
        var t = (float)Math.Clamp(scaled - index, 0, 1);
        _setter(eased >= 1 ? _origin : Vector3.Lerp(from, _points[index], t));
    }
}
