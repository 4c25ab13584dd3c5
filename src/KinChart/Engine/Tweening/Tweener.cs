namespace KinChart.Engine.Tweening;

/// <summary>Moves one value from its start to an end value through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, double, T> _lerp;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, double duration, Func<T, T, double, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        StartValue = end;
        Duration = Math.Max(0, duration);
    }

    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="from"/> rather than the value found when the tween begins.</summary>
    public Tweener<T> From(T from)
    {
        StartValue = from;
        _hasFrom = true;
        return this;
    }

    /// <summary>Aims at a new end; with <paramref name="fromCurrent"/> it also starts again from the current value.</summary>
    public Tweener<T> ChangeEndValue(T end, bool fromCurrent)
    {
        EndValue = end;
        if (fromCurrent)
        {
            From(_getter());
        }

        return this;
    }

    private protected override void CaptureStart()
    {
        if (!_hasFrom)
        {
            StartValue = _getter();
        }
    }

    private protected override void Apply(double eased, bool events) => _setter(_lerp(StartValue, EndValue, eased));
}
