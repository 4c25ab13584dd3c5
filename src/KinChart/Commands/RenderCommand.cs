using System.Globalization;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Screens;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Commands;

/// <summary>
/// "render TREE OUT": the tree as the canvas lays it out around the chosen person, drawn by the picture export's
/// renderer into a PNG, SVG or PDF of the whole shown tree, with the export's margins and logo.
/// </summary>
public sealed class RenderCommand : ICommand
{
    public const int DefaultWidth = ScreenshotScript.ResolutionNormal;

    private const string Select = "--select";
    private const string Up = "--up";
    private const string Down = "--down";
    private const string Width = "--width";
    private const string Vertical = "--vertical";
    private const string White = "--white";
    private const string Force = "--force";

    /// <summary>The toolbar's generation choices; the last shows every generation.</summary>
    private static readonly string[] Generations = ["1", "2", "3", "all"];

    public string Name => "render";

    public string Summary => "a picture of a tree (.png, .svg, .pdf) as the canvas lays it out";

    public string Help => $"""
        usage: {CommandLine.Program} render TREE OUT.png|OUT.svg|OUT.pdf [{Select} NAME-OR-ID] [{Up} N] [{Down} N]
                               [{Vertical}] [{Width} PX] [{White}] [{Force}]

        Lays TREE (a stored tree's name, a tree folder, or a .kcz, .ged or .gdz file) out around one person as the
        canvas does and draws every shown person, with the picture export's margins and logo, into OUT; the
        extension chooses PNG, SVG or PDF (a page at 300 pixels an inch).

          {Select} X   the person laid out around: an identifier, or a name ("Family Given" or "Given Family");
                       by default the person the tree was saved with
          {Up} N       generations shown above: 1, 2, 3 or all (the default); {Down} N the same below
          {Vertical}   the vertical layout
          {Width} PX   the picture's width in pixels, 16 to {ScreenshotScript.PosterMaxSide} (default {DefaultWidth}); the height follows the tree
          {White}      a white background instead of the canvas colour
          {Force}      replace OUT when it exists

        """;

    public IReadOnlyCollection<string> Switches => [Vertical, White, Force];

    public IReadOnlyCollection<string> Options => [Select, Up, Down, Width];

    public int Run(CommandArgs args, CommandContext context)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        args.ExpectPaths(2, "TREE and OUT");
        var output = args.Paths[1];
        var extension = Path.GetExtension(output).ToLowerInvariant();
        if (extension is not (".png" or ".svg" or ".pdf"))
        {
            throw CommandException.Usage($"{CommandLine.Quote(output)} is not a .png, .svg or .pdf by its name");
        }

        var up = GenerationIndex(args, Up);
        var down = GenerationIndex(args, Down);
        var width = args.Int(Width, 16, ScreenshotScript.PosterMaxSide) ?? DefaultWidth;
        var target = Path.GetFullPath(output);
        if ((File.Exists(target) || Directory.Exists(target)) && !args.Has(Force))
        {
            throw CommandException.Input($"{CommandLine.Quote(output)} exists; {Force} replaces it");
        }

        if (Path.GetDirectoryName(target) is { } parent && !Directory.Exists(parent))
        {
            throw CommandException.Input($"{CommandLine.Quote(parent)}, where OUT goes, is no folder");
        }

        using var source = TreeSource.Open(args.Paths[0], context);
        using var fonts = LoadFonts(context.FontFolder);
        using var shaper = new TextShaper(fonts);
        using var scene = new TreeScene(shaper);
        try
        {
            return Render(args, context, source, fonts, shaper, scene, (up, down, width, extension, target));
        }
        finally
        {
            // The layout's direction is the whole process's; put back the canvas's first one.
            scene.Manager.SetLayoutVertical(false);
        }
    }

    private static int Render(CommandArgs args, CommandContext context, TreeSource source, FontSet fonts, TextShaper shaper, TreeScene scene,
        (int Up, int Down, int Width, string Extension, string Target) ask)
    {
        var load = scene.Read(source, new TreeReadNotes(), faces: true);

        if (NodePersonScript.list.Count == 0)
        {
            throw CommandException.Input($"{source.Name} holds no persons");
        }

        var manager = scene.Manager;
        var selection = args.Value(Select) is { } asked ? Find(asked) : load.Selected;

        // The start-up frame reads the options as the window does before any tree opens: the desktop's language
        // and its name order; the faces follow the language as the window's do.
        scene.Settle();
        fonts.UseLanguage(LocalizeText.GetLanguage());
        manager.SetLayoutVertical(args.Has(Vertical));
        manager.ButtonUplinkView(ask.Up);
        manager.ButtonDownlinkView(ask.Down);
        manager.ShowTree(selection);

        // The first pass lets the tree grow out of the selection generation by generation; a second one finishes what
        // is still moving at once, as the canvas does when a pass begins during the growth, so the picture has the
        // still tree without waiting for every generation's animation.
        scene.Settle(max: 1);
        NodeBaseScript.UpdateNode = true;
        scene.Settle(min: 2);

        // As the poster does: the drawing takes in the whole tree, then the labels and lines of what came in are made.
        var (w, h, centre) = ScreenshotScript.TreeBounds();
        manager.CullingExtent = (centre.X - (w / 2), centre.Y - (h / 2), w, h);
        scene.Settle(min: 3);
        var view = ScreenshotScript.WholeTreeView(ask.Width, byWidth: true);
        var background = args.Has(White) ? SKColors.White : scene.Scene.Background;
        var snapshot = view.Snapshot(scene.Scene.Snapshot, background, ScreenshotScript.LogoFor(view, shaper));
        using var renderer = new SceneRenderer(fonts) { UseCards = false };
        PictureFile.Write(ask.Target, stream =>
        {
            switch (ask.Extension)
            {
                case ".svg":
                    PictureWriter.WriteSvg(renderer, snapshot, stream);
                    break;
                case ".pdf":
                    PictureWriter.WritePdf(renderer, snapshot, stream, ScreenshotScript.PdfPointsPerPixel, source.Name);
                    break;
                default:
                    PictureWriter.WritePngInBands(renderer, snapshot, stream, cancel: context.Cancel);
                    break;
            }
        });

        var shown = NodePersonScript.list.Count(p => p.isVisible);
        context.Output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{view.Width} × {view.Height} {ask.Extension[1..].ToUpperInvariant()} of {shown} persons written to {args.Paths[1]}"));
        return CommandLine.Success;
    }

    private static int GenerationIndex(CommandArgs args, string option)
    {
        if (args.Value(option) is not { } text)
        {
            return Generations.Length - 1;
        }

        var i = Array.IndexOf(Generations, text.ToLowerInvariant());
        return i >= 0 ? i : throw CommandException.Usage($"{option} takes 1, 2, 3 or all, not \"{text}\"");
    }

    /// <summary>The person (or union) <paramref name="asked"/> names: an identifier, else a person's whole name in either order.</summary>
    private static NodeBaseScript Find(string asked)
    {
        if (int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out var guid))
        {
            return (NodeBaseScript?)NodePersonScript.GetPerson(guid) ?? NodeConnectorScript.GetConnector(guid)
                ?? throw CommandException.Input($"no person or union {guid} in the tree");
        }

        var wanted = Collapse(asked);
        var found = NodePersonScript.list.Where(p =>
        {
            var (family, given) = (p.Info.Name.Family, p.Info.Name.Given);
            return Same(family + " " + given) || Same(given + " " + family) || Same(family + given);
        }).ToList();
        return found switch
        {
            [var one] => one,
            [] => throw CommandException.Input($"no person called \"{asked}\" in the tree"),
            _ => throw CommandException.Input($"{found.Count} persons are called \"{asked}\"; give one's identifier: "
                + string.Join(", ", found.Take(10).Select(p => p.Guid.ToString(CultureInfo.InvariantCulture)))),
        };

        bool Same(string name) => string.Equals(Collapse(name), wanted, StringComparison.OrdinalIgnoreCase);

        static string Collapse(string s) => string.Join(' ', s.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    private static FontSet LoadFonts(string folder)
    {
        if (!FontSet.BundledFiles(folder, "Regular").Any(File.Exists))
        {
            throw CommandException.Input($"the fonts are missing from {CommandLine.Quote(folder)}");
        }

        return FontSet.FromFolder(folder);
    }
}
