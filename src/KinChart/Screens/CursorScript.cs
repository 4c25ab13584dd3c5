using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Engine.Tweening;
using KinChart.FamilyTree;

namespace KinChart.Screens;

/// <summary>
/// The pulsing ring on the selected node: every 2 seconds it grows from half size and fades out. Hidden, the pulse
/// pauses, so that a tree with no ring shown asks for no frames; shown over a still tree, it asks for few.
/// </summary>
public sealed class CursorScript : Component
{
    /// <summary>Below the nodes, so the ring is a halo around the portrait rather than a mark across it.</summary>
    public const int Order = 0;

    public SpriteRenderer Sp { get; private set; } = null!;

    public Sequence? Pulse { get; private set; }

    public Vector3 Position
    {
        get => Owner.LocalPosition;
        set => Owner.LocalPosition = value;
    }

    public bool IsActive
    {
        get => Owner.ActiveInHierarchy;
        set => Owner.SetActive(value);
    }

    public static CursorScript Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject("Cursor");
        var cursor = o.AddComponent(new CursorScript());
        cursor.Sp = o.AddComponent(new SpriteRenderer { Sprite = DefaultPictures.SelectionCursor(), SortingOrder = Order, Overlay = true });
        cursor.BuildPulse();
        o.SetActive(false);
        return cursor;
    }

    protected override void OnEnable() => Pulse?.Play();

    protected override void OnDisable() => Pulse?.Pause();

    private void BuildPulse()
    {
        var tweens = Scene.Tweens;
        Pulse = tweens.Sequence();
        Pulse.Append(tweens.To(() => Sp.Opacity, v => Sp.Opacity = v, 0f, 2.0).From(1f).SetEase(Easing.Linear))
            .Join(Owner.TweenScale(new Vector3(0.8f, 0.8f, 1), 2.0).From(new Vector3(0.5f, 0.5f, 1)).SetEase(Easing.OutExpo));
        Pulse.SetLoops(-1, LoopType.Restart);
        Pulse.SetLink(Owner);

        // A slow fade: refreshed a few times a second while the tree stands still, every frame while it moves.
        Pulse.SetAmbient();
    }
}
