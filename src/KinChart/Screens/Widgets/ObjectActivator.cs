/*
 * Switches one list of objects on, then another off, calling SetActive only where an object's own
 * flag differs.
 */
using KinChart.Engine;

namespace KinChart.Screens.Widgets;

/// <summary>A start-up list of objects to show and to hide.</summary>
public static class ObjectActivator
{
    public static void Apply(IEnumerable<SceneObject?> active, IEnumerable<SceneObject?> inactive)
    {
        ArgumentNullException.ThrowIfNull(active);
        ArgumentNullException.ThrowIfNull(inactive);
        foreach (var o in active)
        {
            // The pattern fails for null too, so empty entries are skipped.
            if (o is { ActiveSelf: false })
            {
                o.SetActive(true);
            }
        }

        // Runs second, so an object in both lists ends up inactive.
        foreach (var o in inactive)
        {
            if (o is { ActiveSelf: true })
            {
                o.SetActive(false);
            }
        }
    }
}
