using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Avalonia.Rendering.Composition;
using KinChart.Engine.Rendering;

namespace KinChart.Desktop.Hosting;

/// <summary>
/// With KINCHART_TRACE_FRAMES=1 the app writes to standard error one line per frame (when it ran, how long it took,
/// when the toolkit had it on the screen, whether the canvas or its overlay changed) and one per input event, for the app
/// benchmark. Times are milliseconds of the monotonic clock, which another process on the machine shares.
/// Off, nothing is hooked and the checks fold away.
/// </summary>
internal static class FrameTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("KINCHART_TRACE_FRAMES") == "1";

    private static long _frames;
    private static bool _changed;
    private static bool _overlay;
    private static string _selection = "0";
    private static int _commands;

    public static double Now => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    public static void Attach(TopLevel window)
    {
        // Tunnelling handlers added before the input bridge's see each event first, as it arrives.
        const RoutingStrategies tunnel = RoutingStrategies.Tunnel;
        window.AddHandler(InputElement.PointerPressedEvent, (_, e) => Input("press", e.GetPosition(window), e.Source), tunnel, true);
        window.AddHandler(InputElement.PointerReleasedEvent, (_, e) => Input("release", e.GetPosition(window), e.Source), tunnel, true);
        window.AddHandler(InputElement.PointerWheelChangedEvent, (_, e) => Input("wheel", e.GetPosition(window), e.Source), tunnel, true);
        window.AddHandler(InputElement.KeyDownEvent, (_, e) => Input("key", default, e.Source), tunnel, true);
        window.AddHandler(InputElement.TextInputEvent, (_, e) => Input("text", default, e.Source), tunnel, true);
    }

    /// <summary>What the scene's frame changed on the canvas, and where the selection stands on the screen.</summary>
    public static void NoteScene(RenderSnapshot before, RenderSnapshot after, int selectedGuid, Vector2? selectedPosition)
    {
        // The picture under the overlay, as the renderer keeps it; the selection marker's pulse moves only the overlay.
        _changed = !ReferenceEquals(before.Commands, after.Commands) || before.WorldToScreen != after.WorldToScreen
            || before.Width != after.Width || before.Height != after.Height || before.Background != after.Background;
        _overlay = !ReferenceEquals(before.Overlay, after.Overlay);
        _commands = after.Commands.Count;
        var inv = CultureInfo.InvariantCulture;
        var at = selectedPosition is { } p ? Vector2.Transform(p, after.WorldToScreen) : (Vector2?)null;
        _selection = at is { } s ? string.Create(inv, $"{selectedGuid}@{s.X:F0},{s.Y:F0}") : selectedGuid.ToString(inv);
    }

    public static void Frame(TopLevel window, Action frame)
    {
        var start = Now;
        _changed = _overlay = false;
        frame();
        var work = Now - start;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"trace frame n={++_frames} start={start:F3} work={work:F3} changed={(_changed ? 1 : 0)} overlay={(_overlay ? 1 : 0)} commands={_commands} sel={_selection}");
        if (ElementComposition.GetElementVisual(window)?.Compositor is not { } compositor)
        {
            Console.Error.WriteLine(line + " shown=0");
            return;
        }

        // The batch asked for now carries this frame; it completes on the render thread once drawn.
        compositor.RequestCompositionBatchCommitAsync().Rendered.ContinueWith(
            _ => Console.Error.WriteLine(line + string.Create(CultureInfo.InvariantCulture, $" shown={Now:F3}")),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>A moment of the start (the toolkit ready, the window made, ...), for the benchmark's timeline.</summary>
    public static void Mark(string name)
    {
        if (On)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace mark name={name} at={Now:F3}"));
        }
    }

    private static void Input(string kind, Point at, object? source)
    {
        // The nearest control of ours by name: template parts (PART_...) belong to the toolkit.
        var over = source as StyledElement;
        while (over is not null && (string.IsNullOrEmpty(over.Name) || over.Name.StartsWith("PART_", StringComparison.Ordinal)))
        {
            over = over.Parent;
        }

        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"trace input kind={kind} at={Now:F3} x={at.X:F0} y={at.Y:F0} over={over?.Name ?? "-"}"));
    }
}
