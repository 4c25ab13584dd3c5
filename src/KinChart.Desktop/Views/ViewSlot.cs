using Avalonia.Controls;

namespace KinChart.Desktop.Views;

/// <summary>
/// A view made the first time it is needed and put in its place in the window, so a dialog costs the start nothing.
/// Its maker joins it to its model, which may be showing already.
/// </summary>
internal sealed class ViewSlot<T>(Decorator place, Func<T> make)
    where T : Control
{
    private T? _view;

    public bool IsMade => _view is not null;

    /// <summary>The view, made now if it was not yet.</summary>
    public T View => _view ??= Make();

    /// <summary>The view if it was made, or made now since its model shows it; none while there is nothing to show.</summary>
    public T? Needed(bool shown) => _view ?? (shown ? View : null);

    private T Make()
    {
        var view = make();
        place.Child = view;
        return view;
    }
}
