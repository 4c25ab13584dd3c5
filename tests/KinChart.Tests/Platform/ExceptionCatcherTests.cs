/*
 * Checks that a logged exception makes the application quit exactly once, and that a hidden
 * catcher ignores exceptions. Each test puts an ExceptionCatcherScript on a scene object, writes
 * to the static Log and counts the calls to Quit. Log.Writer is shared, so each test saves it,
 * replaces it and restores it at the end.
 */
using KinChart.Platform;

namespace KinChart.Tests.Platform;

[Collection(nameof(ExceptionCatcherTests))]
public sealed class ExceptionCatcherTests
{
    /// <summary>
    /// Counts the requests to quit instead of ending the test process.
    /// </summary>
    private sealed class CountingLifetime : IAppLifetime
    {
        public int Quits { get; private set; }

        public void Quit() => Quits++;
    }

    [Fact]
    public void An_exception_is_logged_and_quits_once_while_warnings_and_errors_do_not()
    {
        var log = new StringWriter();
        var saved = Log.Writer;
        Log.Writer = log;
        var lifetime = new CountingLifetime();
        var f = new SceneFixture();
        var holder = f.Scene.CreateObject("catcher");
        holder.AddComponent(new ExceptionCatcherScript(lifetime));
        try
        {
            // Four kinds of message that are not exceptions, an assertion among them, must leave
            // the count at zero.
            Log.Warning("low disk");
            Log.Error("Failed to load texture url:file:///x.jpg");
            Log.Write(LogType.Assert, "assert");
            Log.Info("plain");
            Assert.Equal(0, lifetime.Quits);

            Log.Exception(new InvalidOperationException("boom"));
            Log.Exception(new InvalidOperationException("again"));

            Assert.Equal(1, lifetime.Quits);
            var lines = log.ToString().Split(Environment.NewLine);
            // IndexOf finds the first marker line, and the line after it must describe the first
            // exception, not the second. The position is above zero because the earlier messages
            // come first.
            var caught = Array.IndexOf(lines, "CaughtException!");
            Assert.True(caught > 0);
            Assert.StartsWith("System.InvalidOperationException: boom", lines[caught + 1], StringComparison.Ordinal);
        }
        finally
        {
            // The catcher goes before the writer is restored; left alive, it would react to
            // exceptions logged by later tests.
            holder.Destroy();
            Log.Writer = saved;
        }
    }

    [Fact]
    public void A_hidden_catcher_does_not_listen()
    {
        var saved = Log.Writer;
        Log.Writer = TextWriter.Null;
        var lifetime = new CountingLifetime();
        var f = new SceneFixture();
        var holder = f.Scene.CreateObject("catcher");
        holder.AddComponent(new ExceptionCatcherScript(lifetime));
        try
        {
            holder.SetActive(false);
            Log.Exception(new InvalidOperationException("ignored while hidden"));
            Assert.Equal(0, lifetime.Quits);

            // Showing the object makes it listen again. The exception ignored while hidden must
            // not have used up the single quit.
            holder.SetActive(true);
            Log.Exception(new InvalidOperationException("caught"));
            Assert.Equal(1, lifetime.Quits);
        }
        finally
        {
            holder.Destroy();
            Log.Writer = saved;
        }
    }
}
