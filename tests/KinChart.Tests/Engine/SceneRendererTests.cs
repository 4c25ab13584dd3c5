/*
 * Builds small scenes, runs frames so that the scene publishes a snapshot of draw commands, and
 * lets a SceneRenderer draw that snapshot so that single pixels or whole bitmaps can be compared.
 * Some tests stop at the snapshot and check which commands it holds, in what order, and whether
 * they are the same instances as before. The later tests use CardScene, whose pieces share one
 * tag, and compare a card drawn from its kept picture with the same pieces drawn one by one by a
 * renderer with cards turned off. Builds of kept pictures must be completed or awaited before a
 * test relies on them.
 */
using System.Numerics;
using KinChart.Engine.Rendering;
using SkiaSharp;

namespace KinChart.Tests.Engine;

public sealed class SceneRendererTests
{
    private static SKBitmap Render(SceneFixture f, int width = 200, int height = 100)
    {
        // The viewport is set before the frames run, so that the snapshot they leave behind is
        // laid out for the same size as the image it is drawn into. The caller disposes the
        // returned bitmap.
        f.Scene.Camera.SetViewport(width, height);
        f.Frames();
        using var renderer = new SceneRenderer(FontSet.Default);
        using var image = renderer.RenderToImage(f.Scene.Snapshot, width, height);
        return SKBitmap.FromImage(image);
    }

    private static Sprite Solid(SKColor color, int size = 10)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(color);
        // With as many pixels per unit as the picture has pixels, the sprite is one world unit
        // wide whatever size is passed.
        return new Sprite(SKImage.FromBitmap(bitmap), pixelsPerUnit: size);
    }

    [Fact]
    public void Sprites_lines_and_text_land_where_the_camera_puts_them()
    {
        var f = new SceneFixture();
        // Size is half the height of the view in world units, so 100 pixels show 10 units: 10
        // pixels per unit, with the origin at pixel (100, 50). The sprite at x = -5 is centred on
        // pixel 50, the line at x = 2 on pixel 120 and the label at x = 6 on pixel 160.
        f.Scene.Camera.Size = 5;
        var sprite = f.Scene.CreateObject("sprite");
        sprite.LocalPosition = new Vector3(-5, 0, 0);
        sprite.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red) });
        var line = f.Scene.CreateObject("line").AddComponent(new LineRenderer { Width = 0.4f, Color = SKColors.Blue });
        line.Positions.AddRange([new Vector3(2, -4, 0), new Vector3(2, 4, 0)]);
        var label = f.Scene.CreateObject("label");
        label.LocalPosition = new Vector3(6, 0, 0);
        label.AddComponent(new TextRenderer { Text = "Kin", FontSize = 3, Color = SKColors.Black });

        using var bitmap = Render(f);

        Assert.Equal(f.Scene.Background, bitmap.GetPixel(2, 2));
        Assert.Equal(SKColors.Red, bitmap.GetPixel(50, 50));
        // The sprite is 10 pixels high around y = 50 and ends near 55, so 10 pixels below its
        // centre the background must show.
        Assert.Equal(f.Scene.Background, bitmap.GetPixel(50, 60));
        Assert.Equal(SKColors.Blue, bitmap.GetPixel(120, 30));
        // Counts dark pixels in a box around the label instead of testing one pixel, because where
        // exactly a stroke falls depends on the glyph shapes.
        var ink = 0;
        for (var x = 135; x < 185; x++)
        {
            for (var y = 25; y < 50; y++)
            {
                ink += bitmap.GetPixel(x, y).Red < 100 ? 1 : 0;
            }
        }

        Assert.True(ink > 40, $"text pixels: {ink}");
    }

    [Fact]
    public void Tint_opacity_and_sorting_order_shape_what_is_seen()
    {
        var f = new SceneFixture();
        var below = f.Scene.CreateObject("below");
        below.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.White), Color = new SKColor(0, 255, 0), SortingOrder = 0 });
        var above = f.Scene.CreateObject("above");
        above.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Black), Opacity = 0.5f, SortingOrder = 1 });
        // Puts the upper object first in scene order, so that nothing but SortingOrder can bring
        // it out on top; drawn in scene order, the pixel would be pure green.
        above.SetSiblingIndex(0);

        using var bitmap = Render(f);

        var c = bitmap.GetPixel(100, 50);
        // White tinted with (0, 255, 0) gives green 255, and black at half opacity over it leaves
        // about 127; the range allows for rounding.
        Assert.InRange(c.Green, 120, 135);
        Assert.InRange(c.Red, 0, 5);
    }

    [Fact]
    public void Inactive_objects_and_disabled_renderers_draw_nothing()
    {
        var f = new SceneFixture();
        var hidden = f.Scene.CreateObject("hidden");
        hidden.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red) });
        hidden.SetActive(false);
        var off = f.Scene.CreateObject("off").AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Blue) });
        off.Enabled = false;

        using var bitmap = Render(f);

        // Checks the snapshot as well as the pixel: what is hidden must be left out of the command
        // list, not merely be painted without effect.
        Assert.Empty(f.Scene.Snapshot.Commands);
        Assert.Equal(f.Scene.Background, bitmap.GetPixel(100, 50));
    }

    [Fact]
    public void Hidden_and_culled_children_leave_the_drawing_and_the_rest_keep_scene_order_through_moves_and_removals()
    {
        var f = new SceneFixture();
        var parent = f.Scene.CreateObject("parent");
        var children = Enumerable.Range(0, 6).Select(i =>
        {
            var child = f.Scene.CreateObject($"c{i}", parent);
            child.LocalPosition = new Vector3(i, 0, 0);
            child.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red) });
            return child;
        }).ToList();

        // Each child stands at the x of its own number, so the translations read as the numbers of
        // the drawn children in drawing order.
        float[] Drawn()
        {
            f.Frames();
            return f.Scene.Snapshot.Commands.OfType<SpriteCommand>().Select(c => c.World.Translation.X).ToArray();
        }

        children[1].IsCulled = true;
        children[4].SetActive(false);
        Assert.Equal([0f, 2, 3, 5], Drawn());

        // Moved to the front, taken out from the middle, moved under another parent and back: the marks follow.
        children[5].SetSiblingIndex(0);
        children[2].Destroy();
        children[0].SetParent(null);
        children[0].SetParent(parent);
        children[1].IsCulled = false;
        children[3].IsCulled = true;
        // The siblings went from 0 1 2 3 4 5 to 5 0 1 2 3 4, then lost 2, and 0 came back under
        // the parent as the last one: 5 1 3 4 0. With 3 culled and 4 inactive, 5 1 0 remain.
        Assert.Equal([5f, 1, 0], Drawn());
        // Hidden siblings still count for the index: child 0 stands behind 5, 1, 3 and 4 although
        // two of them are not drawn.
        Assert.Equal(4, children[0].SiblingIndex);

        // Both return at their places in the sibling order, between 1 and 0, and are not appended
        // at the end.
        children[4].SetActive(true);
        children[3].IsCulled = false;
        Assert.Equal([5f, 1, 3, 4, 0], Drawn());
    }

    [Fact]
    public void Shapes_too_small_to_see_become_dots_of_their_colour_and_unreadable_text_is_left_out()
    {
        var f = new SceneFixture();
        // 100 pixels now show 1000 units, 0.1 pixel per unit: the 4-unit shapes come to 0.4 pixel
        // and the text of size 3 to 0.3 pixel. Offsets of 100 units are 10 pixels, hence the
        // pixels 110 and 90 below.
        f.Scene.Camera.Size = 500;
        f.Scene.CreateObject("face").AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red), Size = new Vector2(4, 4) });
        var plate = f.Scene.CreateObject("plate");
        plate.LocalPosition = new Vector3(100, 0, 0);
        plate.AddComponent(new PlateRenderer { Size = new Vector2(4, 4), Fill = SKColors.Blue });
        var text = f.Scene.CreateObject("text");
        text.LocalPosition = new Vector3(-100, 0, 0);
        text.AddComponent(new TextRenderer { Text = "Kin", FontSize = 3, Color = SKColors.Black });

        using var bitmap = Render(f);

        Assert.Equal(SKColors.Red, bitmap.GetPixel(100, 50));
        Assert.Equal(SKColors.Blue, bitmap.GetPixel(110, 50));
        Assert.Equal(f.Scene.Background, bitmap.GetPixel(90, 50));
    }

    [Fact]
    public void A_shared_picture_outlives_every_reduction_and_a_part_of_it_dots_in_its_own_colour()
    {
        // Left half red, right half blue: one picture shared by a whole sprite and a sprite of its right half, as
        // the default faces are shared by every person.
        using var bitmap = new SKBitmap(64, 64);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Red);
            using var blue = new SKPaint { Color = SKColors.Blue };
            canvas.DrawRect(32, 0, 32, 64, blue);
        }

        using var image = SKImage.FromBitmap(bitmap);
        var whole = new SKRectI(0, 0, 64, 64);
        var right = new SKRectI(32, 0, 64, 64);
        using var surface = SKSurface.Create(new SKImageInfo(100, 100));

        SKColor Draw(SceneRenderer renderer, SKRectI source, float pixels, int dx = 0)
        {
            // The target is one unit wide around the origin, so scaling by pixels gives the drawn
            // width directly and the shift centres it on (50, 50). The view is the identity, so
            // world units are pixels here.
            var command = new SpriteCommand(image, source, new SKRect(-0.5f, -0.5f, 0.5f, 0.5f),
                Matrix3x2.CreateScale(pixels) * Matrix3x2.CreateTranslation(50, 50), SKColors.White, 1);
            renderer.Render(surface.Canvas, new RenderSnapshot(0, SKColors.White, Matrix3x2.Identity, 100, 100, [command]));
            // SkiaSharp clears the handle of a disposed object, so this shows after every draw
            // that the renderer has not disposed the shared picture along with a reduced copy of
            // it.
            Assert.NotEqual(IntPtr.Zero, image.Handle);
            using var shot = surface.Snapshot();
            using var pixelsRead = SKBitmap.FromImage(shot);
            return pixelsRead.GetPixel(50 + dx, 50);
        }

        // Every halving level of both sources (64 px down to 4 px drawn), then dots, in both orders of the sources,
        // each round with a renderer of its own so that nothing is taken from an earlier round's caches.
        float[] sizes = [64, 40, 24, 12, 6, 3.5f, 2.5f, 2];
        for (var round = 0; round < 8; round++)
        {
            using var renderer = new SceneRenderer(FontSet.Default);
            SKRectI[] sources = round % 2 == 0 ? [whole, right] : [right, whole];
            foreach (var source in sources)
            {
                foreach (var size in sizes)
                {
                    Draw(renderer, source, size);
                    // The second draw at the same size meets whatever the first one left in the
                    // renderer's caches.
                    Draw(renderer, source, size);
                }
            }

            var wholeDot = Draw(renderer, whole, 2);
            // The dot of the whole picture mixes its red and blue halves, about 127 each, while
            // the right half alone must stay almost pure blue. A dot colour kept per picture, and
            // not per source rectangle, would fail one of the two checks.
            Assert.True(wholeDot.Red > 80 && wholeDot.Blue > 80, $"dot of the whole picture: {wholeDot}");
            var rightDot = Draw(renderer, right, 2);
            Assert.True(rightDot.Blue > 200 && rightDot.Red < 40, $"dot of the right half: {rightDot}");
        }

        using var after = new SceneRenderer(FontSet.Default);
        // At 64 pixels the whole picture covers x from 18 to 82, so pixel 34 lies in its red half
        // and pixel 66 in its blue one. The right-half sprite covers the same span but is blue at
        // 34 too.
        Assert.Equal(SKColors.Red, Draw(after, whole, 64, -16));
        Assert.Equal(SKColors.Blue, Draw(after, whole, 64, 16));
        Assert.Equal(SKColors.Blue, Draw(after, right, 64, -16));
    }

    [Fact]
    public void A_still_scene_is_drawn_once_and_the_overlay_over_it_every_time()
    {
        var f = new SceneFixture();
        f.Scene.Camera.SetViewport(200, 100);
        var block = f.Scene.CreateObject("block");
        block.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red), Size = new Vector2(4, 4) });
        var marker = f.Scene.CreateObject("marker");
        marker.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Blue), Overlay = true });
        using var renderer = new SceneRenderer(FontSet.Default);
        using var surface = SKSurface.Create(new SKImageInfo(200, 100));

        // Runs frames and draws again with the same renderer onto the same surface, so whatever is
        // reused from an earlier draw shows up in the pixel read.
        SKColor At(int x, int y)
        {
            f.Frames();
            renderer.Render(surface.Canvas, f.Scene.Snapshot);
            using var image = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            return bitmap.GetPixel(x, y);
        }

        Assert.Equal(SKColors.Blue, At(100, 50));
        Assert.Single(f.Scene.Snapshot.Overlay);
        // At 10 pixels per unit the marker covers 95 to 105 and the block 80 to 120, so the block
        // shows at 115.
        Assert.Equal(SKColors.Red, At(100 + 15, 50));
        marker.LocalPosition = new Vector3(2, 0, 0);
        // With the marker gone from here the block must show again, which fails if the overlay was
        // painted into the kept drawing of the scene.
        Assert.Equal(SKColors.Red, At(100, 50));
        Assert.Equal(SKColors.Blue, At(100 + 20, 50));
        block.LocalPosition = new Vector3(-3, 0, 0);
        // The block now covers 50 to 90 and the marker 115 to 125, so a drawing kept from before
        // the move would still leave red at the centre.
        Assert.Equal(f.Scene.Background, At(100, 50));
        Assert.Equal(SKColors.Red, At(100 - 30, 50));
    }

    [Fact]
    public void A_still_scene_hands_out_its_commands_again_and_any_change_makes_new_ones()
    {
        var f = new SceneFixture();
        var obj = f.Scene.CreateObject("all");
        var sprite = obj.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Red) });
        var line = obj.AddComponent(new LineRenderer { UseWorldSpace = false });
        line.Positions.AddRange([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        var plate = obj.AddComponent(new PlateRenderer { Size = new Vector2(2, 1) });
        var upright = f.Scene.CreateObject("upright").AddComponent(new TextRenderer { Text = "木村", Upright = true });
        var text = f.Scene.CreateObject("text").AddComponent(new TextRenderer { Text = "a\nb" });
        f.Frames(1);
        var first = f.Scene.Snapshot.Commands;
        f.Frames(1);
        // The same list instance must come back, not merely an equal one: that is how a frame
        // without changes is told from one with them.
        Assert.Same(first, f.Scene.Snapshot.Commands);

        Action[] changes =
        [
            () => sprite.Color = SKColors.Blue,
            () => line.Positions[1] = new Vector3(2, 0, 0),
            () => plate.Fill = SKColors.Green,
            () => upright.Text = "木材",
            () => text.Color = SKColors.Red,
            () => obj.LocalPosition = new Vector3(1, 1, 0),
        ];
        foreach (var change in changes)
        {
            var before = f.Scene.Snapshot.Commands;
            change();
            f.Frames(1);
            var after = f.Scene.Snapshot.Commands;
            // The changes keep the number of commands, two characters or two lines included, so
            // the inequality that follows must come from the contents of a command.
            Assert.Equal(before.Count, after.Count);
            Assert.NotEqual(before, after);
        }

        // Upright text yields one command per character and ordinary text one per line, in scene
        // order.
        Assert.Equal(["木", "材", "a", "b"], f.Scene.Snapshot.Commands.OfType<TextCommand>().Select(t => t.Text));
    }

    public static TheoryData<string> RendererKinds => ["sprite", "line", "plate", "text", "upright text"];

    [Theory]
    [MemberData(nameof(RendererKinds))]
    public void A_moved_renderer_hands_out_its_commands_again_once_they_stand_also_after_frames_unseen(string kind)
    {
        var f = new SceneFixture();
        var obj = f.Scene.CreateObject(kind);
        // Both text kinds fall into the last arm, where the kind sets Upright. The line uses local
        // positions so that it moves with its object as the others do.
        Renderer renderer = kind switch
        {
            "sprite" => new SpriteRenderer { Sprite = Solid(SKColors.Red) },
            "line" => new LineRenderer { UseWorldSpace = false },
            "plate" => new PlateRenderer { Size = new Vector2(2, 1) },
            _ => new TextRenderer { Text = "木村\nab", Upright = kind == "upright text" },
        };
        (renderer as LineRenderer)?.Positions.AddRange([new Vector3(0, 0, 0), new Vector3(1, 0, 0)]);
        obj.AddComponent(renderer);
        f.Scene.CreateObject("other").AddComponent(new PlateRenderer { Size = Vector2.One });
        f.Frames(1);
        // The plate of the other object comes last and gives one command; taking it off leaves the
        // number of commands of the renderer under test, which may be more than one for text.
        var count = f.Scene.Snapshot.Commands.Count - 1;
        DrawCommand[] Drawn() => [.. f.Scene.Snapshot.Commands.Take(count)];
        // Compares by reference, since commands with equal values would hide that they had been
        // built again.
        void AssertSame(DrawCommand[] expected) => Assert.True(expected.SequenceEqual(Drawn(), ReferenceEqualityComparer.Instance));

        for (var x = 1; x <= 3; x++)
        {
            obj.LocalPosition = new Vector3(x, 0, 0);
            f.Frames(1);
        }

        // Taken after the last frame with a move, so the standing frame that follows must already
        // hand out these same instances.
        var moved = Drawn();
        f.Frames(1);
        AssertSame(moved);
        // The counter covers the current thread alone, so tests running beside this one do not
        // disturb it; ten standing frames must allocate nothing at all.
        var before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Hidden for two frames and shown again without having moved, the renderer must return its
        // earlier commands and not build new ones.
        obj.SetActive(false);
        f.Frames(2);
        obj.SetActive(true);
        f.Frames(1);
        AssertSame(moved);

        // Moved and at once unseen: drawn again where it stands, in pieces made anew.
        obj.LocalPosition = new Vector3(5, 0, 0);
        f.Frames(1);
        var last = Drawn();
        Assert.NotEqual(moved, last);
        obj.SetActive(false);
        f.Frames(1);
        obj.SetActive(true);
        f.Frames(1);
        // Compared by value this time, unlike the check by reference above: the place must be
        // right, but the instances may be new.
        Assert.Equal(last, Drawn());
        Assert.Equal(count + 1, f.Scene.Snapshot.Commands.Count);
    }

    [Fact]
    public void Han_faces_trade_places_among_themselves_and_the_other_faces_stay()
    {
        string[] faces = ["Latin", HanFaceOrder.Japanese, HanFaceOrder.SimplifiedChinese, "Arabic", HanFaceOrder.TraditionalChinese,
            HanFaceOrder.Korean, "Thai"];

        Assert.Equal(faces, HanFaceOrder.Arrange(faces, f => f, "en"));
        // The Han faces hold places 1, 2, 4 and 5, and only these are filled anew, with the
        // language's own face first. Latin, Arabic and Thai keep places 0, 3 and 6.
        Assert.Equal(["Latin", HanFaceOrder.TraditionalChinese, HanFaceOrder.SimplifiedChinese, "Arabic", HanFaceOrder.Japanese,
            HanFaceOrder.Korean, "Thai"], HanFaceOrder.Arrange(faces, f => f, "zh-Hant"));
        Assert.Equal(["Latin", HanFaceOrder.Korean, HanFaceOrder.Japanese, "Arabic", HanFaceOrder.SimplifiedChinese,
            HanFaceOrder.TraditionalChinese, "Thai"], HanFaceOrder.Arrange(faces, f => f, "ko"));
        // With one Han face there is nothing to trade, so it stays in front of Latin even though
        // the language prefers another.
        Assert.Equal([HanFaceOrder.SimplifiedChinese, "Latin"], HanFaceOrder.Arrange([HanFaceOrder.SimplifiedChinese, "Latin"], f => f, "ja"));
    }

    /// <summary>The bundled faces in the canvas's fallback order (Latin, Han, Arabic), for one language's Han order.</summary>
    private static FontSet CardFonts(string language)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Fonts");
        string[] files = ["NotoSans", "NotoSansJP", "NotoSansSC", "NotoSansArabic"];
        var fonts = FontSet.FromStreams(files.Select(f => (Stream)File.OpenRead(Path.Combine(folder, f + "-Regular.ttf"))), []);
        // Reorders the Han faces among themselves: Japanese stands before simplified Chinese in
        // the list above, and a language such as zh-Hans turns the two around.
        fonts.UseLanguage(language);
        return fonts;
    }

    /// <summary>A person's card as the tree draws it, its pieces on one tag, over a link line that runs behind it.</summary>
    private sealed class CardScene
    {
        public CardScene(string name, float pixelsPerUnit)
        {
            F.Scene.Camera.SetViewport(Width, Height);
            // Half the height divided by the scale makes one world unit exactly pixelsPerUnit
            // pixels: at 150 the Size is 0.6 and the view shows 1.6 by 1.2 units.
            F.Scene.Camera.Size = Height / 2f / pixelsPerUnit;
            var line = F.Scene.CreateObject("line").AddComponent(new LineRenderer { Width = 0.02f, Color = SKColors.SaddleBrown });
            line.Positions.AddRange([new Vector3(-1.2f, 0.1f, 0), new Vector3(1.3f, 0.13f, 0)]);
            var person = F.Scene.CreateObject("person");
            // Uneven offsets put the pieces between whole pixels (0.27 × 150 = 40.5), so a kept
            // picture that is placed to the nearest pixel would show in the comparison.
            person.LocalPosition = new Vector3(0.013f, 0.27f, 0);
            person.LocalScale = new Vector3(0.5f, 0.5f, 1);
            Face = person.AddComponent(new SpriteRenderer { Sprite = FaceSprite(SKColors.SteelBlue), SortingOrder = 2, Card = Tag });
            var label = F.Scene.CreateObject("label");
            label.LocalPosition = new Vector3(0.013f, -0.08f, 0);
            // The label's children are measured in units of 0.009: the 80 by 22 plate becomes 0.72
            // by 0.198 world units, or about 29 by 8 pixels at 40 pixels per unit.
            label.LocalScale = new Vector3(0.009f, 0.009f, 1);
            var bg = F.Scene.CreateObject("bg", label);
            bg.LocalPosition = new Vector3(0, 1, 0);
            Plate = bg.AddComponent(new PlateRenderer
            {
                Size = new Vector2(80, 22),
                CornerRadius = 6,
                Fill = SKColors.White,
                Border = new SKColor(0xD8, 0xD0, 0xC2),
                BorderWidth = 1.2f,
                SortingOrder = 3,
                Card = Tag,
            });
            Name = F.Scene.CreateObject("Text", bg).AddComponent(new TextRenderer
            {
                Text = name,
                FontSize = 13,
                Color = new SKColor(0x33, 0x33, 0x33),
                VerticalAnchor = TextVerticalAnchor.BlockMiddle,
                SortingOrder = 3,
                Card = Tag,
            });
            var years = F.Scene.CreateObject("Text2", label);
            years.LocalPosition = new Vector3(0, -29, 0);
            years.AddComponent(new TextRenderer
            {
                Text = "1950 (74)",
                FontSize = 10,
                Color = new SKColor(0x5E, 0x57, 0x4D),
                HaloColor = F.Scene.Background,
                HaloWidth = 0.3f,
                VerticalAnchor = TextVerticalAnchor.FirstLineMiddle,
                SortingOrder = 3,
                Card = Tag,
            });
            F.Frames();
        }

        public const int Width = 240;
        public const int Height = 180;

        /// <summary>
        /// Property initializers run before the constructor's body, which already needs this scene
        /// and the tag.
        /// </summary>
        public SceneFixture F { get; } = new();

        public CardTag Tag { get; } = new();

        public SpriteRenderer Face { get; }

        public PlateRenderer Plate { get; }

        public TextRenderer Name { get; }

        public static Sprite FaceSprite(SKColor color)
        {
            using var surface = SKSurface.Create(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The corners stay transparent, so a card's picture must keep alpha for the link line
            // and the background to show around the face.
            surface.Canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = color, IsAntialias = true };
            surface.Canvas.DrawCircle(128, 128, 120, paint);
            paint.Color = SKColors.White;
            surface.Canvas.DrawCircle(128, 100, 40, paint);
            return new Sprite(surface.Snapshot(), pixelsPerUnit: 150);
        }

        public SKBitmap Draw(SceneRenderer renderer)
        {
            // Frames run first, so changes made to the scene since the last call are in the
            // snapshot. The surface is new each time; what carries over from draw to draw is held
            // by the renderer. The caller disposes the bitmap.
            F.Frames();
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height));
            renderer.Render(surface.Canvas, F.Scene.Snapshot);
            using var image = surface.Snapshot();
            return SKBitmap.FromImage(image);
        }

        /// <summary>Draws until the renderer draws the card from its kept picture.</summary>
        public SKBitmap DrawKept(SceneRenderer renderer)
        {
            // Each round gives the renderer a standing view and then completes the builds it
            // started, so the last draw does not depend on how fast a picture is made.
            for (var i = 0; i < 3; i++)
            {
                Draw(renderer).Dispose();
                renderer.CompleteCardBuilds();
            }

            var bitmap = Draw(renderer);
            // The scene has one card; without this check a renderer that drew the pieces one by
            // one would pass the comparisons unnoticed.
            Assert.Equal(1, renderer.CardsDrawn);
            return bitmap;
        }
    }

    /// <summary>
    /// The largest difference of any channel, how many pixels differ by more than a trace, and the sum of every pixel's
    /// largest difference.
    /// </summary>
    private static (int Largest, int Pixels, long Total) Difference(SKBitmap a, SKBitmap b)
    {
        int largest = 0, pixels = 0;
        long total = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // Takes the worst channel: (255, 255, 255) against (250, 252, 255) gives 5.
                // Subtracting bytes yields an int in C#, so negative differences do not wrap
                // around.
                var d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)),
                    Math.Max(Math.Abs(p.Blue - q.Blue), Math.Abs(p.Alpha - q.Alpha)));
                largest = Math.Max(largest, d);
                pixels += d > 2 ? 1 : 0;
                total += d;
            }
        }

        return (largest, pixels, total);
    }

    /// <summary>
    /// Like enough for pixels sampled at other positions: a picture scaled into a card lands a few hundredths of a pixel
    /// apart, so a sharp edge may differ by a few levels; at most one pixel in 500 differs by more than a trace.
    /// </summary>
    private static void AssertAlike(SKBitmap a, SKBitmap b, string what)
    {
        var (largest, pixels, _) = Difference(a, b);
        // At 240 by 180 pixels up to 86 may differ by more than 2 levels, and none by more than
        // 12. Both limits are needed: one stops a small wrong spot, the other a faint error all
        // over.
        Assert.True(largest <= 12 && pixels <= a.Width * a.Height / 500, $"{what}: largest difference {largest}, {pixels} pixels differ");
    }

    private static SKBitmap Unkept(CardScene scene, FontSet fonts)
    {
        // A renderer of its own with cards off gives the reference picture and leaves the caches
        // and counters of the one under test alone.
        using var plain = new SceneRenderer(fonts) { UseCards = false };
        return scene.Draw(plain);
    }

    [Theory]
    [InlineData("en", "Ada Lovelace", 40f)]
    [InlineData("en", "Ada Lovelace", 150f)]
    [InlineData("ja", "山田 太郎", 40f)]
    [InlineData("ja", "山田 太郎", 150f)]
    [InlineData("ar", "محمد الحسن", 40f)]
    [InlineData("ar", "محمد الحسن", 150f)]
    public void A_card_drawn_from_its_kept_picture_looks_like_its_pieces_drawn_one_by_one(string language, string name, float pixelsPerUnit)
    {
        using var fonts = CardFonts(language);
        var scene = new CardScene(name, pixelsPerUnit);
        using var renderer = new SceneRenderer(fonts);

        using var kept = scene.DrawKept(renderer);
        // Drawn from the same unchanged scene with the same fonts, so any difference comes from
        // the card's kept picture.
        using var plain = Unkept(scene, fonts);

        AssertAlike(kept, plain, "kept");
        Assert.True(renderer.CardBytes > 0);
    }

    [Fact]
    public void A_kept_card_is_drawn_anew_when_its_text_picture_look_or_face_order_changes()
    {
        using var fonts = CardFonts("ja");
        // The character 直 has different shapes in Japanese and simplified Chinese type, and the
        // first change keeps it in the name so that the language switch at the end can be seen.
        var scene = new CardScene("直樹", 150f);
        using var renderer = new SceneRenderer(fonts);
        Action[] changes =
        [
            () => scene.Name.Text = "直人",
            () => scene.Face.Sprite = CardScene.FaceSprite(SKColors.IndianRed),
            () => scene.Face.Color = new SKColor(255, 220, 160),
            () => scene.Plate.Border = SKColors.Orange,
            () => fonts.UseLanguage("zh-Hans"),
        ];

        foreach (var change in changes)
        {
            // The changes pile up, so every round starts from a card kept with the state the
            // previous round left.
            using var before = scene.DrawKept(renderer);
            change();

            // At once, before any new picture is made, and again once it is.
            using var now = scene.Draw(renderer);
            using var plain = Unkept(scene, fonts);
            // Guards the test itself: if a change made no visible difference, a stale card would
            // pass the two comparisons.
            Assert.True(Difference(before, plain).Pixels > 10, "the change shows");
            AssertAlike(now, plain, "drawn at once");
            using var remade = scene.DrawKept(renderer);
            AssertAlike(remade, plain, "kept again");
        }
    }

    [Fact]
    public void Under_a_pulsing_overlay_a_still_scene_keeps_the_card_it_shows_and_lets_go_of_one_out_of_it()
    {
        using var fonts = CardFonts("en");
        var scene = new CardScene("Ada Lovelace", 60f);
        using var renderer = new SceneRenderer(fonts);
        scene.DrawKept(renderer).Dispose();
        var marker = scene.F.Scene.CreateObject("marker");
        var pulse = marker.AddComponent(new SpriteRenderer { Sprite = Solid(SKColors.Blue), Overlay = true, Size = new Vector2(0.1f, 0.1f) });

        void Pulse(int renders)
        {
            for (var i = 0; i < renders; i++)
            {
                // Alternating the opacity alters the overlay at each step while the scene under it
                // stands still, so the card has to survive many renders that do not ask for it
                // anew.
                pulse.Opacity = i % 2 == 0 ? 1f : 0.5f;
                scene.Draw(renderer).Dispose();
            }
        }

        Pulse(1000);
        Assert.Equal(1, renderer.CardCount);

        scene.Face.Owner.SetActive(false);
        // The plate's parent is the label, so this hides plate, name and years together; with the
        // face hidden too, no piece of the card is left in the scene.
        scene.Plate.Owner.Parent!.SetActive(false);
        Pulse(1000);
        Assert.Equal((0, 0L), (renderer.CardCount, renderer.CardBytes));
    }

    [Fact]
    public void While_the_zoom_moves_a_kept_card_is_drawn_scaled_and_made_anew_once_it_stands()
    {
        using var fonts = CardFonts("en");
        var scene = new CardScene("Ada Lovelace", 60f);
        using var renderer = new SceneRenderer(fonts);
        scene.DrawKept(renderer).Dispose();

        // Goes from 60 to about 66.7 pixels per unit, so the kept picture no longer has the right
        // size; the count below shows that it is used all the same.
        scene.F.Scene.Camera.Size *= 0.9f;
        using var moving = scene.Draw(renderer);
        Assert.Equal(1, renderer.CardsDrawn);
        using var plain = Unkept(scene, fonts);
        var cover = scene.F.Scene.CreateObject("cover");
        // At this zoom the view is 3.6 by 2.7 units, so a 9-unit plate in the background colour,
        // sorted above everything, gives the picture of an absent card as a yardstick.
        cover.AddComponent(new PlateRenderer { Size = new Vector2(9, 9), Fill = scene.F.Scene.Background, SortingOrder = 9 });
        using var empty = Unkept(scene, fonts);
        // Uncovers the card again before the settled draw, which is compared with the reference
        // made before the cover existed.
        cover.SetActive(false);

        // Softer at the edges, but where the card now stands.
        Assert.True(Difference(moving, plain).Total * 6 < Difference(empty, plain).Total,
            $"scaled {Difference(moving, plain).Total}, absent {Difference(empty, plain).Total}");

        using var settled = scene.DrawKept(renderer);
        AssertAlike(settled, plain, "remade");
    }

    [Theory]
    [InlineData(0.9f, 1)]
    [InlineData(0.1f, 0)]
    public async Task A_card_drawn_scaled_asks_for_the_same_snapshot_again_until_it_is_sharp(float zoom, int cards)
    {
        using var fonts = CardFonts("en");
        var scene = new CardScene("Ada Lovelace", 60f);
        using var renderer = new SceneRenderer(fonts);
        scene.DrawKept(renderer).Dispose();
        Assert.False(renderer.RedrawWanted);

        // The zoom ends; the host draws the last snapshot only when the renderer asks, as a resting window does.
        scene.F.Scene.Camera.Size *= zoom;
        scene.F.Frames();
        var snapshot = scene.F.Scene.Snapshot;
        var draws = 0;
        SKBitmap Draw()
        {
            draws++;
            using var surface = SKSurface.Create(new SKImageInfo(CardScene.Width, CardScene.Height));
            // Draws the stored snapshot without running frames, so a sharper result can come from
            // the renderer alone.
            renderer.RenderScene(surface.Canvas, snapshot);
            using var image = surface.Snapshot();
            return SKBitmap.FromImage(image);
        }

        Draw().Dispose();
        Assert.True(renderer.RedrawWanted);
        // The limit of 8 draws turns a renderer that never settles into a failure at the check
        // below instead of an endless loop.
        while (renderer.RedrawWanted && draws < 8)
        {
            // Waits for the pending builds so that the next draw can use them; the test's
            // cancellation token ends the wait if the run is stopped.
            await renderer.CardsBuilt.WaitAsync(TestContext.Current.CancellationToken);
            Draw().Dispose();
        }

        Assert.False(renderer.RedrawWanted);
        // At zoom 0.9 the face is about 57 pixels wide and the card is made anew and kept. At 0.1
        // it would be 512 pixels wide in a view of 240, and no card is expected to remain.
        Assert.Equal(cards, renderer.CardCount);
        using var again = Draw();
        using var plain = Unkept(scene, fonts);
        // Making the reference ran more frames; the same snapshot afterwards shows that the scene
        // stood still and that both pictures come from the same commands.
        Assert.Same(snapshot, scene.F.Scene.Snapshot);
        AssertAlike(again, plain, "drawn again");
    }
}
