/*
 * Each method hands the scene's TweenRunner a getter and a setter over one local transform
 * property, links the result to the object and returns it for further setup. The delegates hold
 * the object itself, so reads see its current value. End values are relative to the parent, not
 * canvas positions.
 */
using System.Numerics;

namespace KinChart.Engine.Tweening;

/// <summary>The tweens the scene uses most, made on the object's own scene and bound to its life.</summary>
public static class SceneObjectTweens
{
    public static Tweener<Vector3> TweenLocalPosition(this SceneObject target, Vector3 end, double duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = target.Scene.Tweens.To(() => target.LocalPosition, v => target.LocalPosition = v, end, duration);
        t.SetLink(target);
        return t;
    }

    public static Tweener<Vector3> TweenScale(this SceneObject target, Vector3 end, double duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // LocalMatrix reads only x and y of the scale, so an end that differs in z alone leaves
        // the matrix unchanged.
        var t = target.Scene.Tweens.To(() => target.LocalScale, v => target.LocalScale = v, end, duration);
        t.SetLink(target);
        return t;
    }

    public static Tweener<float> TweenRotation(this SceneObject target, float endDegrees, double duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The angle goes in unwrapped: 370 and 10 are different ends though they look alike.
        var t = target.Scene.Tweens.To(() => target.LocalRotation, v => target.LocalRotation = v, endDegrees, duration);
        t.SetLink(target);
        return t;
    }

    public static ShakeTween ShakePosition(this SceneObject target, double duration, float strength, int vibrato = 10,
        float randomness = 90, bool fadeOut = true, ShakeRandomness mode = ShakeRandomness.Full)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The setter replaces the whole local position, so a move tween running on the same object
        // writes the same property.
        var t = target.Scene.Tweens.Shake(() => target.LocalPosition, v => target.LocalPosition = v, duration, strength,
            vibrato, randomness, fadeOut, mode);
        t.SetLink(target);
        return t;
    }
}
