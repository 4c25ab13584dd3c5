using System.Numerics;
using KinChart.Platform;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Cards: the pieces of one <see cref="CardTag"/> (a person's picture, plate and label) drawn as one picture. Drawing
/// a thousand small pictures costs a fraction of drawing their pieces, so each card is kept per zoom level, made on
/// worker threads once the card's scale has stood for one render, and drawn scaled from its last picture while the
/// zoom moves. A card whose pieces changed is drawn piece by piece until its new picture is made.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>A card with more pieces (upright text has one per character) is drawn piece by piece.</summary>
    private const int MaxCardParts = 16;

    /// <summary>Cards larger than this many pixels on a side are few on the screen: they are drawn piece by piece.</summary>
    private const int MaxCardPixels = 512;

    /// <summary>Renders a card may go undrawn before its picture is dropped.</summary>
    private const int CardIdleRenders = 600;

    /// <summary>Dropping this many bytes of pictures at once hands the C heap's free pages back.</summary>
    private const long TrimBytes = 8L * 1024 * 1024;

    private readonly Dictionary<CardTag, CardEntry> _cards = [];
    private readonly List<CardEntry> _touched = [];
    private readonly List<CardEntry> _stillCards = [];
    private CardEntry?[] _entryAt = [];
    private int _renders;
    private long _cardBytes;
    private Task<List<CardJob>>? _building;
    private FaceOrder? _buildFaces;
    private bool _drawnScaled;
    private readonly SKPaint _cardPaint = new();

    /// <summary>Whether cards are kept as pictures; off, every piece is drawn every render.</summary>
    public bool UseCards { get; set; } = true;

    /// <summary>The most pixel memory kept card pictures may take; the longest undrawn go first.</summary>
    public long CardBudgetBytes { get; set; } = 96L * 1024 * 1024;

    /// <summary>How many card pictures are kept.</summary>
    public int CardCount { get; private set; }

    /// <summary>The pixel memory of the kept card pictures.</summary>
    public long CardBytes => _cardBytes;

    /// <summary>How many cards the last render drew from their kept pictures.</summary>
    public int CardsDrawn { get; private set; }

    /// <summary>
    /// The last render drew a card scaled from a picture made at another zoom: the same snapshot drawn again once
    /// <see cref="CardsBuilt"/> completes is sharper. A host that draws only when the snapshot changes draws again for it.
    /// </summary>
    public bool RedrawWanted => _drawnScaled;

    /// <summary>Completes once the card pictures under way are made; at once when none are.</summary>
    public Task CardsBuilt => _building ?? Task.CompletedTask;

    /// <summary>Waits for the card pictures under way and takes them in.</summary>
    public void CompleteCardBuilds()
    {
        if (_building is { } building)
        {
            building.Wait();
            InstallBuilt();
        }
    }

    private sealed class CardEntry(CardTag tag)
    {
        public CardTag Tag { get; } = tag;

        // This render's pieces, their place in the command list and the device matrix of the first.
        public List<DrawCommand> Parts { get; } = [];
        public int Stamp = -1;
        public int Last;
        public bool AsCard;
        public SKMatrix Device;

        // The picture and what it was made from: its pieces, their matrices relative to the first, the faces.
        public SKImage? Image;
        public DrawCommand[] Built = [];
        public Matrix3x2[] BuiltRelative = [];
        public FaceOrder? BuiltFaces;
        public SKMatrix BuiltDevice;
        public SKPointI Origin;

        // The last pieces found to show what the picture shows, to spare the comparison while they stand.
        public DrawCommand[] Seen = [];

        public SKMatrix LastDevice;
        public int LastDrawn;
        public int Version;
        public bool Pending;

        public long Bytes => Image is null ? 0 : (long)Image.Width * Image.Height * 4;
    }

    private sealed class CardJob(CardEntry entry, int version, PreparedPart[] parts, SKRectI bounds, DrawCommand[] built,
        Matrix3x2[] relative, FaceOrder faces, SKMatrix device)
    {
        public CardEntry Entry { get; } = entry;
        public int Version { get; } = version;
        public PreparedPart[] Parts { get; } = parts;
        public SKRectI Bounds { get; } = bounds;
        public DrawCommand[] Built { get; } = built;
        public Matrix3x2[] Relative { get; } = relative;
        public FaceOrder Faces { get; } = faces;
        public SKMatrix Device { get; } = device;
        public SKImage? Image { get; set; }

        /// <summary>Where the painted pixels lie, in device pixels.</summary>
        public SKRectI Inked { get; set; }
    }

    /// <summary>
    /// Finds this render's cards among <paramref name="commands"/>, decides which are drawn from their pictures and
    /// sends off the pictures to make. Returns false when no command belongs to a card.
    /// </summary>
    private bool GatherCards(IReadOnlyList<DrawCommand> commands, in Matrix3x2 view)
    {
        _touched.Clear();
        if (!UseCards)
        {
            return false;
        }

        if (commands.Count == 0)
        {
            return false;
        }

        InstallBuilt();
        if (_entryAt.Length < commands.Count)
        {
            _entryAt = new CardEntry?[Math.Max(commands.Count, _entryAt.Length * 2)];
        }

        for (var i = 0; i < commands.Count; i++)
        {
            // Pieces drawn as dots or left out are not worth a picture: they go their usual way.
            if (commands[i].Card is not { } tag || Tiny(commands[i], view))
            {
                _entryAt[i] = null;
                continue;
            }

            if (!_cards.TryGetValue(tag, out var entry))
            {
                entry = new CardEntry(tag);
                _cards[tag] = entry;
            }

            if (entry.Stamp != _renders)
            {
                entry.Stamp = _renders;
                entry.Parts.Clear();
                _touched.Add(entry);
            }

            entry.Parts.Add(commands[i]);
            entry.Last = i;
            _entryAt[i] = entry;
        }

        if (_touched.Count == 0)
        {
            return false;
        }

        List<CardJob>? jobs = null;
        var faces = _shaper.Fonts.Current;
        foreach (var entry in _touched)
        {
            Decide(entry, view, faces, ref jobs);
        }

        if (jobs is not null)
        {
            _building = Task.Run(() =>
            {
                Parallel.ForEach(jobs, job => job.Image = PaintCard(job));
                return jobs;
            });
        }

        if (_cardBytes > CardBudgetBytes)
        {
            Evict();
        }

        return true;
    }

    /// <summary>
    /// Cards age with every render, also one that only shows the still picture and draws the overlay over it; the
    /// cards that picture shows count as drawn. Otherwise the pictures made while a large tree was first in sight would
    /// stay for as long as the selection's marker pulses over a still tree.
    /// </summary>
    private void AgeCards(bool fromStill)
    {
        if (fromStill)
        {
            foreach (var entry in _stillCards)
            {
                entry.LastDrawn = _renders;
            }
        }

        if ((_renders & 63) == 0 && _cards.Count > 0)
        {
            Evict();
        }
    }

    /// <summary>Notes the cards of a scene just drawn into the still picture.</summary>
    private void KeepStillCards()
    {
        _stillCards.Clear();
        _stillCards.AddRange(_touched);
    }

    private void Decide(CardEntry entry, in Matrix3x2 view, FaceOrder faces, ref List<CardJob>? jobs)
    {
        entry.AsCard = false;
        entry.LastDrawn = _renders;
        var parts = entry.Parts;
        if (parts.Count > MaxCardParts)
        {
            return;
        }

        var device = ToSk(WorldOf(parts[0]) * view);
        entry.Device = device;
        if (entry.Image is not null && !ShowsTheSame(entry, faces, device))
        {
            DropImage(entry);
        }

        entry.AsCard = entry.Image is not null;

        // A scale that stood since the last render is worth a picture; while it moves, the old one is drawn scaled.
        var settled = SameLinear(device, entry.LastDevice);
        entry.LastDevice = device;
        if (settled && !entry.Pending && _building is null && (entry.Image is null || !SameLinear(device, entry.BuiltDevice)))
        {
            if (PrepareCard(entry, view, faces, device) is { } job)
            {
                (jobs ??= []).Add(job);
                entry.Pending = true;
            }
            else if (entry.Image is not null)
            {
                // No picture can be made at this zoom (too large): the pieces, not an old picture scaled up.
                DropImage(entry);
                entry.AsCard = false;
            }
        }
    }

    private static bool Tiny(DrawCommand command, in Matrix3x2 view) => command switch
    {
        SpriteCommand s => s.Bounds.Width * PixelsPerUnit(s.World, view) < TinyPixels,
        PlateCommand p => p.Rect.Height * PixelsPerUnit(p.World, view) < TinyPixels,
        TextCommand t => t.FontSize * PixelsPerUnit(t.World, view) < TinyPixels,
        _ => true,
    };

    /// <summary>Whether this render's pieces show what the card's picture shows, wherever the card now stands.</summary>
    private static bool ShowsTheSame(CardEntry entry, FaceOrder faces, in SKMatrix device)
    {
        if (!ReferenceEquals(faces, entry.BuiltFaces) || entry.Parts.Count != entry.Built.Length)
        {
            return false;
        }

        if (SameParts(entry.Parts, entry.Seen))
        {
            return true;
        }

        var parts = entry.Parts;
        if (!Matrix3x2.Invert(WorldOf(parts[0]), out var inverse))
        {
            return false;
        }

        // Pieces placed a tenth of a pixel apart from where the picture has them still show the same.
        var pixels = MathF.Sqrt((device.ScaleX * device.ScaleX) + (device.SkewY * device.SkewY));
        for (var i = 0; i < parts.Count; i++)
        {
            if (!SameContent(parts[i], entry.Built[i]) || !Near(WorldOf(parts[i]) * inverse, entry.BuiltRelative[i], pixels))
            {
                return false;
            }
        }

        entry.Seen = [.. parts];
        return true;

        static bool Near(in Matrix3x2 a, in Matrix3x2 b, float pixels) =>
            MathF.Abs(a.M11 - b.M11) < 1e-4f && MathF.Abs(a.M12 - b.M12) < 1e-4f && MathF.Abs(a.M21 - b.M21) < 1e-4f &&
            MathF.Abs(a.M22 - b.M22) < 1e-4f && MathF.Abs(a.M31 - b.M31) * pixels < 0.1f && MathF.Abs(a.M32 - b.M32) * pixels < 0.1f;
    }

    private static bool SameParts(List<DrawCommand> parts, DrawCommand[] seen)
    {
        if (parts.Count != seen.Length)
        {
            return false;
        }

        for (var i = 0; i < seen.Length; i++)
        {
            if (!ReferenceEquals(parts[i], seen[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Equal but for where they stand.</summary>
    private static bool SameContent(DrawCommand a, DrawCommand b) => (a, b) switch
    {
        (SpriteCommand x, SpriteCommand y) => ReferenceEquals(x.Image, y.Image) && x.Source == y.Source && x.Bounds == y.Bounds &&
            x.Tint == y.Tint && x.Opacity == y.Opacity,
        (PlateCommand x, PlateCommand y) => x.Rect == y.Rect && x.Radius == y.Radius && x.Fill == y.Fill && x.Border == y.Border &&
            x.BorderWidth == y.BorderWidth,
        (TextCommand x, TextCommand y) => x.Text == y.Text && x.FontSize == y.FontSize && x.Bold == y.Bold && x.Color == y.Color &&
            x.Alignment == y.Alignment && x.HaloColor == y.HaloColor && x.HaloWidth == y.HaloWidth,
        _ => false,
    };

    private static Matrix3x2 WorldOf(DrawCommand command) => command switch
    {
        SpriteCommand s => s.World,
        PlateCommand p => p.World,
        TextCommand t => t.World,
        _ => Matrix3x2.Identity,
    };

    private static bool SameLinear(in SKMatrix a, in SKMatrix b) =>
        a.ScaleX == b.ScaleX && a.SkewX == b.SkewX && a.SkewY == b.SkewY && a.ScaleY == b.ScaleY && a.Persp0 == 0 && a.Persp1 == 0
        && b.Persp0 == 0 && b.Persp1 == 0;

    /// <summary>Everything a worker needs to paint the card, its pieces readied here: shaped, halved, placed.</summary>
    private CardJob? PrepareCard(CardEntry entry, in Matrix3x2 view, FaceOrder faces, in SKMatrix device)
    {
        var parts = entry.Parts;
        var prepared = new PreparedPart[parts.Count];
        var count = 0;
        var bounds = SKRect.Empty;
        foreach (var part in parts)
        {
            if (Prepare(part, view, out var p))
            {
                prepared[count++] = p;
                var b = p.DeviceBounds();
                bounds = bounds.IsEmpty ? b : SKRect.Union(bounds, b);
            }
        }

        if (count == 0 || bounds.IsEmpty)
        {
            return null;
        }

        var pixels = SKRectI.Create((int)MathF.Floor(bounds.Left) - 1, (int)MathF.Floor(bounds.Top) - 1,
            (int)MathF.Ceiling(bounds.Width) + 3, (int)MathF.Ceiling(bounds.Height) + 3);
        if (pixels.Width > MaxCardPixels || pixels.Height > MaxCardPixels || !Matrix3x2.Invert(WorldOf(parts[0]), out var inverse))
        {
            return null;
        }

        var relative = new Matrix3x2[parts.Count];
        for (var i = 0; i < parts.Count; i++)
        {
            relative[i] = WorldOf(parts[i]) * inverse;
        }

        Array.Resize(ref prepared, count);
        return new CardJob(entry, entry.Version, prepared, pixels, [.. parts], relative, faces, device);
    }

    private static SKImage? PaintCard(CardJob job)
    {
        var b = job.Bounds;
        using var surface = SKSurface.Create(new SKImageInfo(b.Width, b.Height));
        if (surface is null)
        {
            return null;
        }

        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var paints = new Paints();
        var shift = SKMatrix.CreateTranslation(-b.Left, -b.Top);
        PaintRun(canvas, job.Parts, shift, paints);

        // Bounds of shapes and fonts are generous: a picture cut to its inked pixels is quicker to draw.
        SKRectI inked;
        using (var pixels = surface.PeekPixels())
        {
            inked = Inked(pixels);
        }

        if (inked.IsEmpty)
        {
            inked = new SKRectI(0, 0, 1, 1);
        }

        job.Inked = new SKRectI(b.Left + inked.Left, b.Top + inked.Top, b.Left + inked.Right, b.Top + inked.Bottom);
        return surface.Snapshot(inked);
    }

    /// <summary>The smallest rectangle holding every pixel that is not fully transparent.</summary>
    private static SKRectI Inked(SKPixmap pixels)
    {
        var span = pixels.GetPixelSpan<uint>();
        int width = pixels.Width, height = pixels.Height, stride = pixels.RowBytes / 4;
        int top = -1, bottom = -1, left = width, right = -1;
        for (var y = 0; y < height; y++)
        {
            var row = span.Slice(y * stride, width);
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0)
            {
                continue;
            }

            if (top < 0)
            {
                top = y;
            }

            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, row.LastIndexOfAnyExcept(0u));
        }

        return top < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>Takes in the pictures made since the last render; those of cards changed meanwhile are dropped.</summary>
    private void InstallBuilt()
    {
        if (_building is not { IsCompleted: true } building)
        {
            return;
        }

        _building = null;
        if (!building.IsCompletedSuccessfully)
        {
            // A picture that could not be made leaves its card drawn piece by piece, and asked for again.
            foreach (var entry in _cards.Values)
            {
                entry.Pending = false;
            }

            return;
        }

        foreach (var job in building.Result)
        {
            var entry = job.Entry;
            entry.Pending = false;
            if (job.Image is null || entry.Version != job.Version || !_cards.TryGetValue(entry.Tag, out var kept) || kept != entry)
            {
                job.Image?.Dispose();
                continue;
            }

            DropImage(entry);
            entry.Image = job.Image;
            entry.Built = job.Built;
            entry.Seen = job.Built;
            entry.BuiltRelative = job.Relative;
            entry.BuiltFaces = job.Faces;
            entry.BuiltDevice = job.Device;
            entry.Origin = new SKPointI(job.Inked.Left, job.Inked.Top);
            _cardBytes += entry.Bytes;
            CardCount++;
        }
    }

    private void DropImage(CardEntry entry)
    {
        if (entry.Image is { } image)
        {
            _cardBytes -= entry.Bytes;
            CardCount--;
            image.Dispose();
            entry.Image = null;
        }

        entry.Version++;
    }

    /// <summary>Forgets cards long undrawn, and while over the budget the longest undrawn pictures.</summary>
    private void Evict()
    {
        var before = _cardBytes;
        List<CardEntry>? gone = null;
        foreach (var entry in _cards.Values)
        {
            if (_renders - entry.LastDrawn > CardIdleRenders)
            {
                (gone ??= []).Add(entry);
            }
        }

        foreach (var entry in gone ?? [])
        {
            DropImage(entry);
            _cards.Remove(entry.Tag);
        }

        if (_cardBytes > CardBudgetBytes)
        {
            foreach (var entry in _cards.Values.Where(e => e.Image is not null).OrderBy(e => e.LastDrawn).ToList())
            {
                if (_cardBytes <= CardBudgetBytes * 3 / 4)
                {
                    break;
                }

                DropImage(entry);
            }
        }

        if (before - _cardBytes >= TrimBytes)
        {
            NativeHeap.Trim();
        }
    }

    /// <summary>Draws the card's picture where its first piece now stands: pixel for pixel at its own scale.</summary>
    private void DrawCard(SKCanvas canvas, CardEntry entry)
    {
        var image = entry.Image!;
        var now = entry.Device;
        var then = entry.BuiltDevice;
        if (SameLinear(now, then))
        {
            canvas.SetMatrix(SKMatrix.Identity);
            var x = MathF.Round(entry.Origin.X + now.TransX - then.TransX);
            var y = MathF.Round(entry.Origin.Y + now.TransY - then.TransY);
            canvas.DrawImage(image, x, y, new SKSamplingOptions(SKFilterMode.Nearest, SKMipmapMode.None), _cardPaint);
        }
        else if (then.TryInvert(out var back))
        {
            canvas.SetMatrix(now.PreConcat(back).PreConcat(SKMatrix.CreateTranslation(entry.Origin.X, entry.Origin.Y)));
            canvas.DrawImage(image, 0, 0, _sampling, _cardPaint);
            _drawnScaled = true;
        }

        CardsDrawn++;
    }

    private void DisposeCards()
    {
        if (_building is { } building)
        {
            try
            {
                building.Wait();
            }
            catch (AggregateException)
            {
                // The pictures are thrown away in any case.
            }

            InstallBuilt();
        }

        foreach (var entry in _cards.Values)
        {
            DropImage(entry);
        }

        _cards.Clear();
        _cardPaint.Dispose();
    }
}
