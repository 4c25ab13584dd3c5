using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Tweening;

namespace KinChart.FamilyTree;

/// <summary>
/// The edit-lock icon: shown while the edit lock is on; grows and shakes when a locked action is tried. Its position
/// is an offset in interface pixels from its place on the tree screen; the view draws it there.
/// </summary>
public sealed class LockIconScript : Component
{
    private Sequence? seq;

    public bool IsShown => Owner.ActiveInHierarchy;

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    /// <summary>Built once, then restarted: scale 1 to 1.5 in 0.5 s while the position shakes, then scale 1 again.</summary>
    public void Animation()
    {
        if (seq is null)
        {
            var tweens = Scene.Tweens;
            seq = tweens.Sequence();
            seq.Append(Owner.TweenScale(new Vector3(1.5f, 1.5f, 1), 0.5).From(Vector3.One).SetEase(Easing.OutExpo))
                .Join(Owner.ShakePosition(0.5, 15, vibrato: 30, randomness: 5, fadeOut: true, mode: ShakeRandomness.Full))
                .OnComplete(() => Owner.LocalScale = Vector3.One);
            seq.SetLink(Owner);
            seq.Pause();
        }

        seq.Restart();
    }
}
