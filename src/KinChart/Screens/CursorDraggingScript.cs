using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Engine.Tweening;
using KinChart.FamilyTree;

namespace KinChart.Screens;

/// <summary>
/// The spinning marker on a node being dragged: each time it is shown it lands from four times its size while it
/// fades in, and turns clockwise once every 6 seconds; hidden, both animations pause.
/// </summary>
public sealed class CursorDraggingScript : Component
{
    /// <summary>Above the nodes: the node under the finger must show that it moves.</summary>
    public const int Order = 5;

    private Tween? seq_rotate;
    private Sequence? seq_scale;

    public SpriteRenderer Sp { get; private set; } = null!;

    public Vector3 Position
    {
        get => Owner.LocalPosition;
        set => Owner.LocalPosition = value;
    }

    public bool IsActive
    {
        get => Owner.ActiveInHierarchy;
        set
        {
            if (value == IsActive)
            {
                return;
            }

            Owner.SetActive(value);
            if (value)
            {
                Play();
            }
            else
            {
                seq_rotate?.Pause();
                seq_scale?.Pause();
            }
        }
    }

    public Tween? RotateAnimation => seq_rotate;

    public Sequence? ScaleAnimation => seq_scale;

    public static CursorDraggingScript Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject("CursorDragging");
        var cursor = o.AddComponent(new CursorDraggingScript());
        cursor.Sp = o.AddComponent(new SpriteRenderer { Sprite = DefaultPictures.DragCursor(), SortingOrder = Order, Overlay = true });
        o.SetActive(false);
        return cursor;
    }

    private void Play()
    {
        var tweens = Scene.Tweens;
        if (seq_rotate is null)
        {
            seq_rotate = Owner.TweenRotation(-360f, 6.0).From(0f).SetEase(Easing.Linear).SetLoops(-1, LoopType.Restart).SetLink(Owner);
        }

        if (seq_scale is null)
        {
            seq_scale = tweens.Sequence();
            seq_scale.Append(Owner.TweenScale(new Vector3(0.7f, 0.7f, 1), 0.4).From(new Vector3(4f, 4f, 1)).SetEase(Easing.OutExpo))
                .Join(tweens.To(() => Sp.Opacity, v => Sp.Opacity = v, 1f, 0.4).From(0f).SetEase(Easing.Linear));
            seq_scale.SetLink(Owner);
        }

        seq_rotate.Restart();
        seq_scale.Restart();
    }
}
