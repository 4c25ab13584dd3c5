namespace KinChart.Engine.Tweening;

/// <summary>
/// Tracks on one timeline: appended tracks play in turn, joined tracks together with the last appended one,
/// callbacks fire when the timeline passes their time. The sequence owns its tracks; they no longer play alone.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Track> _tracks = [];
    private double _lastAppendStart;
    private double _position = -1;

    internal Sequence()
    {
    }

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Plays <paramref name="tween"/> at the same time as the last appended track.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(double time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owned || tween == this)
        {
            throw new InvalidOperationException("A tween can belong to one sequence only.");
        }

        if (tween.Loops < 0)
        {
            tween.SetLoops(1);
        }

        tween.Owned = true;
        tween.Pause();
        _tracks.Add(new Track(time, tween, null));
        Duration = Math.Max(Duration, time + tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(double seconds)
    {
        _lastAppendStart = Duration;
        Duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    public Sequence InsertCallback(double time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _tracks.Add(new Track(time, null, action));
        Duration = Math.Max(Duration, time);
        return this;
    }

    private protected override void CaptureStart()
    {
    }

    private protected override void Apply(double eased, bool events)
    {
        var position = eased * Duration;
        if (position < _position)
        {
            RewindTracks();
        }

        foreach (var track in _tracks)
        {
            if (position < track.Start)
            {
                continue;
            }

            if (track.Tween is { } tween)
            {
                tween.GoTo(position - track.Start, events);
            }
            else if (track.Start > _position && events)
            {
                track.Callback!.Invoke();
            }
        }

        _position = position;
    }

    private protected override void OnLoopStart(int loop) => RewindTracks();

    private void RewindTracks()
    {
        // In reverse, so that of several tracks on one value the earliest leaves its start value.
        for (var i = _tracks.Count - 1; i >= 0; i--)
        {
            _tracks[i].Tween?.Rewind();
        }

        _position = -1;
    }

    private readonly record struct Track(double Start, Tween? Tween, Action? Callback);
}
