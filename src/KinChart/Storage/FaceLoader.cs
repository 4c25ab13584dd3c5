using System.Collections.Concurrent;
using System.Diagnostics;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Storage;

/// <summary>
/// Reads the face files of a tree being opened without holding up its frames: the files are decoded on worker threads
/// while the canvas shows the placeholders, and each frame composes what has arrived, for a few milliseconds at most.
/// The studio stays switched on until the last face of the reading is composed.
/// </summary>
public sealed class FaceLoader
{
    /// <summary>The time one frame may spend composing arrived faces.</summary>
    public const double FrameBudgetMilliseconds = 6;

    private readonly ConcurrentQueue<Arrival> _arrived = new();
    private List<Waiting>? _reading;
    private HashSet<int>? _files;
    private string _folder = string.Empty;
    private int _ticket;
    private int _outstanding;
    private Task? _decoding;

    private FaceLoader()
    {
    }

    public static FaceLoader Instance { get; } = new();

    /// <summary>Faces read or waiting to be composed.</summary>
    public int Outstanding => Volatile.Read(ref _outstanding);

    /// <summary>Something is being read or is waiting to be composed.</summary>
    public bool Busy => _reading is not null || Outstanding > 0;

    /// <summary>A tree is about to be read from <paramref name="face_folder"/>: its persons' faces are gathered, not read.</summary>
    public void BeginRead(string? face_folder)
    {
        Cancel();
        _folder = face_folder ?? string.Empty;
        _reading = [];
        _files = [];
        TextureStudioScript.Instance.SetActive(true);
        try
        {
            // One listing instead of a look for each person's file.
            if (Directory.Exists(_folder))
            {
                foreach (var file in Directory.EnumerateFiles(_folder, "*.jpg"))
                {
                    if (int.TryParse(Path.GetFileNameWithoutExtension(file), System.Globalization.NumberStyles.None,
                            System.Globalization.CultureInfo.InvariantCulture, out var guid))
                    {
                        _files.Add(guid);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Face folder not listed: " + e.Message);
        }
    }

    /// <summary>Takes the face into the reading under way; false when none is (the caller reads it itself).</summary>
    public bool Enqueue(PersonFaceScript face, int gender_index)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (_reading is not { } reading || _files is null)
        {
            return false;
        }

        if (!_files.Contains(face.Guid))
        {
            face.SetFace(null, gender_index);
            return true;
        }

        var ticket = face.BeginLoad(gender_index, ++_ticket);
        reading.Add(new Waiting(face, ticket, PersonFaceScript.FilePath(_folder, face.Guid)));
        return true;
    }

    /// <summary>The tree has been read: its face files go to the workers.</summary>
    public void EndRead()
    {
        if (_reading is not { } reading)
        {
            return;
        }

        _reading = null;
        _files = null;
        if (reading.Count == 0)
        {
            TextureStudioScript.Instance.SetActive(false);
            return;
        }

        Interlocked.Add(ref _outstanding, reading.Count);
        var queue = _arrived;
        _decoding = Task.Run(() => Parallel.ForEach(reading, w =>
        {
            // Read at the composed size: a JPEG shrinks by halves while decoding, and the composition copies it as it is.
            var error = PictureReader.Read(w.Path, TextureStudioScript.ComposedSize, out var image);
            queue.Enqueue(new Arrival(w, image is null ? null : new Sprite(image), error));
        }));
    }

    /// <summary>Composes arrived faces for at most <paramref name="budget_ms"/>; switches the studio off when all are done.</summary>
    public void Step(double budget_ms = FrameBudgetMilliseconds)
    {
        if (_reading is not null || (Outstanding == 0 && _decoding is null))
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        while (_arrived.TryDequeue(out var arrival))
        {
            arrival.Waiting.Face.EndLoad(arrival.Waiting.Ticket, arrival.Photo, arrival.Error);
            Interlocked.Decrement(ref _outstanding);
            if (clock.Elapsed.TotalMilliseconds >= budget_ms)
            {
                break;
            }
        }

        if (Outstanding == 0)
        {
            _decoding = null;
            TextureStudioScript.Instance.SetActive(false);
        }
    }

    /// <summary>Waits for the workers and composes everything; tests and benchmarks use it.</summary>
    public void Complete()
    {
        EndRead();
        _decoding?.Wait();
        Step(double.PositiveInfinity);
    }

    /// <summary>Drops whatever is under way: the tree it belongs to has gone.</summary>
    public void Cancel()
    {
        _reading = null;
        _files = null;
        try
        {
            _decoding?.Wait();
        }
        catch (AggregateException e)
        {
            Log.Info("Face files not read: " + e.InnerException?.Message);
        }

        _decoding = null;
        _arrived.Clear();
        Volatile.Write(ref _outstanding, 0);
        TextureStudioScript.Instance.SetActive(false);
    }

    private sealed record Waiting(PersonFaceScript Face, int Ticket, string Path);

    private sealed record Arrival(Waiting Waiting, Sprite? Photo, PictureError Error);
}
