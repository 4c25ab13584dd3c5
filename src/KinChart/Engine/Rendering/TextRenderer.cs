using System.Numerics;
using SkiaSharp;

namespace KinChart.Engine.Rendering;

/// <summary>
/// Draws text at its object: one or more lines (split at line feeds), aligned horizontally and anchored vertically.
/// Upright text runs each character along the object's x axis turned back upright, for vertical writing inside a
/// turned plate.
/// </summary>
public sealed class TextRenderer : Renderer
{
    /// <summary>Where the middle of a line lies above its baseline, in ems.</summary>
    public const float MiddleAboveBaseline = 0.35f;

    private string _text = string.Empty;
    private string[] _lines = [];

    // Last frame's commands, handed out again while nothing about them changed: a still tree allocates nothing. They
    // are found where they were added, and kept here by slot only once they stood a frame (see LineRenderer).
    private readonly List<TextCommand?> _kept = [];
    private AddedAt _added;
    private int _addedCount;
    private AddedAt _adding;
    private int _slot;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value != _text)
            {
                _text = value;
                _lines = value.Length == 0 ? [] : value.Split('\n');
            }
        }
    }

    /// <summary>Em size in local units.</summary>
    public float FontSize { get; set; } = 0.2f;

    public bool Bold { get; set; }

    public SKColor Color { get; set; } = new(0x33, 0x33, 0x33);

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public TextVerticalAnchor VerticalAnchor { get; set; }

    /// <summary>Distance between baselines, in ems.</summary>
    public float LineHeight { get; set; } = 1.2f;

    /// <summary>A rim of this colour around the glyphs, <see cref="HaloWidth"/> ems wide.</summary>
    public SKColor HaloColor { get; set; }

    public float HaloWidth { get; set; }

    /// <summary>Each character stands upright and advances one em along x.</summary>
    public bool Upright { get; set; }

    public IReadOnlyList<string> Lines => _lines;

    internal override void Collect(RenderListBuilder builder, in Matrix3x2 world)
    {
        _slot = 0;
        if (_lines.Length == 0 || Color.Alpha == 0 || FontSize <= 0)
        {
            _kept.Clear();
            _addedCount = 0;
            return;
        }

        var em = FontSize;
        var first = VerticalAnchor switch
        {
            TextVerticalAnchor.BlockMiddle => ((_lines.Length - 1) * LineHeight / 2f) - MiddleAboveBaseline,
            TextVerticalAnchor.FirstLineMiddle => -MiddleAboveBaseline,
            _ => 0f,
        };

        for (var i = 0; i < _lines.Length; i++)
        {
            var baseline = (first - (i * LineHeight)) * em;
            if (Upright)
            {
                CollectUpright(builder, world, _lines[i], baseline + (MiddleAboveBaseline * em));
            }
            else if (_lines[i].Length > 0)
            {
                Add(builder, _lines[i], default, Alignment, Matrix3x2.CreateTranslation(0, baseline) * world);
            }
        }

        if (_kept.Count > _slot)
        {
            _kept.RemoveRange(_slot, _kept.Count - _slot);
        }

        (_added, _addedCount) = (_adding, _slot);
    }

    /// <summary>Adds the command for <paramref name="text"/> (or, when it is null, for <paramref name="rune"/>).</summary>
    private void Add(RenderListBuilder builder, string? text, System.Text.Rune rune, TextAlignment alignment, in Matrix3x2 world)
    {
        var command = (_slot < _addedCount ? builder.Last(_added, _slot) as TextCommand : null)
            ?? (_slot < _kept.Count ? _kept[_slot] : null);
        var stood = true;
        if (command is null || command.World != world || command.FontSize != FontSize || command.Bold != Bold ||
            command.Color != Color || command.Alignment != alignment || command.HaloColor != HaloColor ||
            command.HaloWidth != HaloWidth || command.Card != Card || !SameText(command.Text, text, rune))
        {
            command = new TextCommand(text ?? rune.ToString(), FontSize, Bold, Color, alignment, world)
            { HaloColor = HaloColor, HaloWidth = HaloWidth, Card = Card };
            stood = false;
        }

        // A slot keeps the last command that stood in it (empty before any did); a new one is kept once it stands.
        if (_slot == _kept.Count)
        {
            _kept.Add(stood ? command : null);
        }
        else if (stood && !ReferenceEquals(command, _kept[_slot]))
        {
            _kept[_slot] = command;
        }

        var at = builder.Add(SortingOrder, command);
        if (_slot++ == 0)
        {
            _adding = at;
        }
    }

    private static bool SameText(string kept, string? text, System.Text.Rune rune)
    {
        if (text is not null)
        {
            return ReferenceEquals(kept, text) || kept == text;
        }

        Span<char> chars = stackalloc char[2];
        return kept.AsSpan().SequenceEqual(chars[..rune.EncodeToUtf16(chars)]);
    }

    private void CollectUpright(RenderListBuilder builder, in Matrix3x2 world, string line, float middle)
    {
        var em = FontSize;
        var count = 0;
        foreach (var _ in line.EnumerateRunes())
        {
            count++;
        }

        var x = Alignment switch
        {
            TextAlignment.Left => em / 2f,
            TextAlignment.Right => (em / 2f) - (count * em),
            _ => (em / 2f) - (count * em / 2f),
        };
        var upright = Matrix3x2.CreateTranslation(0, -MiddleAboveBaseline * em) * Matrix3x2.CreateRotation(MathF.PI / 2f);
        foreach (var rune in line.EnumerateRunes())
        {
            if (!System.Text.Rune.IsWhiteSpace(rune))
            {
                Add(builder, null, rune, TextAlignment.Center, upright * Matrix3x2.CreateTranslation(x, middle) * world);
            }

            x += em;
        }
    }
}
