/*
 * Tests how pictures are read, shrunk, turned upright and written, and how a person's face is
 * stored and shown. Pictures makes the input in memory: coloured test images, a JPEG with an
 * orientation tag and PNG headers that claim huge sizes, plus the helpers that sample colours.
 * PictureReaderTests works on bare files in its own temp folder. PersonFaceTests opens a real tree
 * through the controller, sets photos on persons and compares the face files with the composed
 * sprites; after a load, faces arrive from background workers, so it calls
 * FaceLoader.Instance.Complete before looking at them.
 */
using System.Buffers.Binary;
using System.Numerics;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Storage;
using KinChart.Tests.FamilyTree;
using SkiaSharp;

namespace KinChart.Tests.Storage;

/// <summary>Small pictures made on the spot, and damaged ones made from them.</summary>
internal static class Pictures
{
    /// <summary>A picture whose left half is red and right half blue, with a white mark in the top-left corner.</summary>
    public static byte[] Encode(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height));
        var c = surface.Canvas;
        using var paint = new SKPaint { Color = SKColors.Red };
        c.DrawRect(0, 0, width / 2f, height, paint);
        paint.Color = SKColors.Blue;
        c.DrawRect(width / 2f, 0, width / 2f, height, paint);
        paint.Color = SKColors.White;
        // Drawn last, over the red half. It covers an eighth of each side, 25 by 12.5 pixels in a
        // 200 by 100 picture, so a sample at 2 percent falls well inside, and one corner tells
        // which way a picture was turned.
        c.DrawRect(0, 0, width / 8f, height / 8f, paint);
        using var image = surface.Snapshot();
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    public static byte[] Solid(SKColor color, int size = 64)
    {
        using var bitmap = new SKBitmap(size, size);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>A JPEG with a camera's orientation tag in an Exif segment right after its start marker.</summary>
    public static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        // 26 bytes: 8 of TIFF header, 2 for the entry count, 12 for the single entry and 4 for the
        // offset of a next directory, left at zero for none. "MM" announces big-endian numbers, so
        // the fields must all be written that way.
        var tiff = new byte[26];
        "MM"u8.CopyTo(tiff);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(2), 42);
        BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(4), 8);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(10), 0x0112);
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(12), 3);
        BinaryPrimitives.WriteUInt32BigEndian(tiff.AsSpan(14), 1);
        // A 16-bit value sits at the front of the four-byte value field; the two bytes after it
        // stay zero.
        BinaryPrimitives.WriteUInt16BigEndian(tiff.AsSpan(18), orientation);
        byte[] payload = [.. "Exif\0\0"u8.ToArray(), .. tiff];
        var segment = new byte[4 + payload.Length];
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // A JPEG segment's length counts its own two bytes but not the marker: 6 bytes of "Exif"
        // prefix and 26 of TIFF make 32, so 34 is written and the segment takes 36 bytes in all.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(payload.Length + 2));
        payload.CopyTo(segment, 4);
        // The first two bytes are the start marker, which has to stay in front; the segment goes
        // between it and the rest.
        return [.. jpeg[..2], .. segment, .. jpeg[2..]];
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> over a few bytes of data.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel with colour type 6 (red, green, blue and alpha), so 4 bytes a
        // pixel: 30,000 by 30,000 would need 3.6 GB once decoded. The remaining header bytes stay
        // zero.
        ihdr[8] = 8;
        ihdr[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", [0x78, 0x9C, 0x03, 0x00]);
        Chunk(png, "IEND", []);
        return png.ToArray();

        // The length covers the data alone, while the checksum covers type and data together. Both
        // must be right, or the header could be turned down as damaged before its size is looked
        // at.
        static void Chunk(Stream s, string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            s.Write(length);
            byte[] body = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
            s.Write(body);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(body));
            s.Write(crc);
        }
    }

    /// <summary>
    /// Takes the position as fractions from 0 to 1. Multiplying by the side less one keeps 1 inside
    /// the picture: 0.98 across 200 pixels gives 195.02, so column 195.
    /// </summary>
    public static SKColor At(SKImage image, float fx, float fy)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel((int)(fx * (image.Width - 1)), (int)(fy * (image.Height - 1)));
    }

    /// <summary>
    /// The limits of these three checks are loose because JPEG and scaling shift the pure colours a
    /// little.
    /// </summary>
    public static bool Reddish(SKColor c) => c.Red > 180 && c.Blue < 90;

    public static bool Bluish(SKColor c) => c.Blue > 180 && c.Red < 90;

    public static bool Whitish(SKColor c) => c.Red > 200 && c.Green > 200 && c.Blue > 200;
}

public sealed class PictureReaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets an empty folder and Dispose
    /// removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kinchart-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// This method's name hides the File class inside this class, hence the full System.IO.File
    /// here and in the tests below.
    /// </summary>
    private string File(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, string, PictureError> Refused => new()
    {
        { "damaged.jpg", "truncated", PictureError.Damaged },
        { "text.png", "text", PictureError.NotAPicture },
        { "empty.jpg", "empty", PictureError.NotAPicture },
        { "bomb.png", "bomb", PictureError.TooLarge },
        { "huge.png", "huge", PictureError.TooLarge },
        { "absent.jpg", "absent", PictureError.Missing },
    };

    /// <summary>
    /// The kind chooses the bytes and the expected error follows from them. Half a JPEG counts as
    /// damaged rather than giving half a picture, an empty file is no picture at all, and the
    /// claimed sizes are refused from a file of a few dozen bytes. "absent" writes nothing, so the
    /// path does not exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_that_cannot_be_read_gives_its_reason_and_no_picture(string name, string kind, PictureError expected)
    {
        var good = Pictures.Encode(400, 300);
        byte[] bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "text" => "this is not a picture\n"u8.ToArray(),
            "empty" => [],
            "bomb" => Pictures.PngHeader(30_000, 30_000),
            "huge" => Pictures.PngHeader(20_000, 20_000),
            _ => [],
        };
        var path = kind == "absent" ? Path.Combine(_dir, name) : File(name, bytes);

        Assert.Equal(expected, PictureReader.Read(path, 2048, out var image));
        Assert.Null(image);
        Assert.Null(Extension.Texture2DFromFile(path));
    }

    /// <summary>
    /// The longest side comes down to the limit and the other follows: 3000 by 1500 becomes 2048 by
    /// 1024. 640 by 480 is already below it and is not enlarged.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Jpeg, 3000, 1500, 2048, 2048, 1024)]
    [InlineData(SKEncodedImageFormat.Png, 3000, 1500, 2048, 2048, 1024)]
    [InlineData(SKEncodedImageFormat.Webp, 1500, 3000, 2048, 1024, 2048)]
    [InlineData(SKEncodedImageFormat.Png, 640, 480, 2048, 640, 480)]
    public void A_large_picture_is_shrunk_to_its_longest_side_while_decoding(SKEncodedImageFormat format, int w, int h, int max, int ew, int eh)
    {
        var path = File("picture." + format.ToString().ToLowerInvariant(), Pictures.Encode(w, h, format));

        Assert.Equal(PictureError.None, PictureReader.Read(path, max, out var image));
        using (image)
        {
            Assert.Equal((ew, eh), (image!.Width, image.Height));
            // Sampled at 60 percent of the height, clear of the white mark, and in the middle of
            // each half, clear of the colour boundary.
            Assert.True(Pictures.Reddish(Pictures.At(image, 0.25f, 0.6f)) && Pictures.Bluish(Pictures.At(image, 0.75f, 0.6f)));
            Assert.True(Pictures.Whitish(Pictures.At(image, 0.02f, 0.02f)));
        }
    }

    /// <summary>
    /// The mark starts at the top left. Tag 3 is a half turn and brings it to the bottom right, 6 a
    /// quarter turn clockwise to the top right, 8 a quarter turn the other way to the bottom left.
    /// The quarter turns also swap the sides, 200 by 100 becoming 100 by 200.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0.02f, 0.02f)]
    [InlineData(3, false, 0.98f, 0.98f)]
    [InlineData(6, true, 0.98f, 0.02f)]
    [InlineData(8, true, 0.02f, 0.98f)]
    public void A_camera_orientation_tag_turns_the_picture_upright(ushort orientation, bool turned, float markX, float markY)
    {
        var path = File("camera.jpg", Pictures.WithOrientation(Pictures.Encode(200, 100), orientation));

        Assert.Equal(PictureError.None, PictureReader.Read(path, 2048, out var image));
        using (image)
        {
            Assert.Equal(turned ? (100, 200) : (200, 100), (image!.Width, image.Height));
            Assert.True(Pictures.Whitish(Pictures.At(image, markX, markY)), "the corner mark moved with the turn");
        }
    }

    [Fact]
    public void A_written_picture_replaces_the_old_one_whole_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_dir, "face.jpg");
        System.IO.File.WriteAllBytes(path, [1, 2, 3]);
        using var image = SKImage.FromEncodedData(Pictures.Solid(SKColors.Green));

        Assert.True(Extension.SpriteToJPEG(new Sprite(image), path, 85));
        Assert.NotNull(Extension.Texture2DFromFile(path));
        // One name in the folder means that nothing used while writing was left beside the
        // finished file.
        Assert.Equal(["face.jpg"], Directory.GetFiles(_dir).Select(Path.GetFileName));

        // A folder in the way: nothing written, the folder as it was.
        var blocked = Path.Combine(_dir, "blocked.jpg");
        Directory.CreateDirectory(blocked);
        Assert.False(Extension.SpriteToPNG(new Sprite(image), blocked));
        Assert.True(Directory.Exists(blocked));
    }
}

/// <summary>Faces in a real data folder: composed, stored, read back, recomposed, deleted.</summary>
[Collection(nameof(TreeCollection))]
public sealed class PersonFaceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder is configured by the time
    /// the controller creates its tree there.
    /// </summary>
    private readonly DataFolderFixture _folder = new();
    private readonly ControllerFixture _tree;

    public PersonFaceTests()
    {
        _tree = new ControllerFixture();
        _tree.Manager.CreateUserData();
    }

    public void Dispose()
    {
        // Stops face reads that are still under way before the tree and then the folder they read
        // from go away.
        FaceLoader.Instance.Cancel();
        _tree.Dispose();
        _folder.Dispose();
    }

    private static string FaceFolder => UserDataScript.LoadedFacePath!;

    /// <summary>
    /// Made at the face size already, so storing it needs no scaling and the colour stays even up
    /// to the edges.
    /// </summary>
    private static Sprite Photo(SKColor color) => new(SKImage.FromEncodedData(Pictures.Solid(color, TextureStudioScript.FaceSize)));

    private static SKColor Middle(Sprite sprite) => Pictures.At(sprite.Image, 0.5f, 0.5f);

    /// <summary>The frame's colour, on its ring at the composed picture's left edge.</summary>
    private static SKColor Ring(Sprite sprite)
    {
        using var bitmap = SKBitmap.FromImage(sprite.Image);
        // A circle of radius 0.40 around the middle reaches its left edge at 0.10 of the width.
        // The sample lies 7 portrait pixels further left, scaled to the composed size, at half the
        // height.
        var ring = TextureStudioScript.ComposedSize * ((0.5f - 0.40f) - (7f / DefaultPictures.PortraitSize));
        return bitmap.GetPixel((int)Math.Round(ring), TextureStudioScript.ComposedSize / 2);
    }

    /// <summary>
    /// Compares channel by channel, because JPEG storage and smoothed edges change colours
    /// slightly. Callers allow 40 on the narrow ring, where neighbouring pixels blend in more, and
    /// 24 elsewhere.
    /// </summary>
    private static void AssertNear(SKColor expected, SKColor actual, int tolerance = 24) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_stored_photo_is_a_jpeg_of_the_face_size_composed_with_the_frame_of_the_sex_and_read_back_at_load()
    {
        var me = _tree.Manager.SelectedPerson!;
        me.Info.Sex = 2;
        me.FaceSprite = Photo(SKColors.Green);

        var file = PersonFaceScript.FilePath(FaceFolder, me.Guid);
        using (var stored = SKCodec.Create(file))
        {
            Assert.Equal((SKEncodedImageFormat.Jpeg, 256, 256), (stored.EncodedFormat, stored.Info.Width, stored.Info.Height));
        }

        var composed = me.Face.FaceSpriteComposed!;
        Assert.Same(composed, me.SpRenderer!.Sprite);
        AssertNear(SKColors.Green, Middle(composed));
        AssertNear(Palette.Frame[2], Ring(composed), 40);
        Assert.Equal(DefaultPictures.Face(2).Size, composed.Size);

        // Opened again: the file's photo, composed once the workers have read it.
        _tree.Manager.SaveUserData();
        Assert.True(_tree.Manager.LoadUserData(UserDataScript.LoadedData));
        var again = NodePersonScript.GetPerson(me.Guid)!;
        // Right after the load the placeholder for the person's sex is shown. Complete then waits
        // for the workers, and only afterwards can the composed photo be checked.
        Assert.Same(NodePersonScript.face_sp[2], again.SpRenderer!.Sprite);
        FaceLoader.Instance.Complete();
        AssertNear(SKColors.Green, Middle(again.Face.FaceSpriteComposed!));
        Assert.False(TextureStudioScript.Instance.IsActive);
    }

    [Fact]
    public void Changing_the_sex_recomposes_with_the_other_frame_without_touching_the_file_and_without_a_photo_switches_the_placeholder()
    {
        var me = _tree.Manager.SelectedPerson!;
        var other = NodePersonScript.Create(Vector2.Zero, 0);
        me.Info.Sex = 1;
        me.FaceSprite = Photo(SKColors.Yellow);
        var file = PersonFaceScript.FilePath(FaceFolder, me.Guid);
        var written = File.GetLastWriteTimeUtc(file);
        // Set back by an hour so that any rewrite of the file shows in its time, even if it came
        // within the same tick of the file system's clock.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        AssertNear(Palette.Frame[1], Ring(me.Face.FaceSpriteComposed!), 40);

        me.FaceGender = 2;
        AssertNear(Palette.Frame[2], Ring(me.Face.FaceSpriteComposed!), 40);
        AssertNear(SKColors.Yellow, Middle(me.Face.FaceSpriteComposed!));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

        other.FaceGender = 1;
        Assert.Same(NodePersonScript.face_sp[1], other.SpRenderer!.Sprite);
        // Without a photo nothing is composed: the renderer shares the static placeholder, and
        // changing the sex just points it at another one.
        Assert.Null(other.Face.FaceSpriteComposed);
    }

    [Fact]
    public void Removing_the_photo_through_the_person_deletes_its_file_and_deleting_the_person_deletes_it_too()
    {
        var me = _tree.Manager.SelectedPerson!;
        var spouse = NodePersonScript.Create(Vector2.Zero, 2);
        NodeConnectorScript.Create(me, spouse);
        me.FaceSprite = Photo(SKColors.Green);
        spouse.FaceSprite = Photo(SKColors.Blue);
        var mine = PersonFaceScript.FilePath(FaceFolder, me.Guid);
        var theirs = PersonFaceScript.FilePath(FaceFolder, spouse.Guid);

        me.FaceSprite = null;
        Assert.False(File.Exists(mine));
        Assert.Same(NodePersonScript.face_sp[me.Info.Sex], me.SpRenderer!.Sprite);

        _tree.Manager.SelectedNode = spouse;
        _tree.Manager.DeleteSelectNode();
        Assert.False(File.Exists(theirs));

        // Clearing the canvas to open another tree leaves the files alone.
        me.FaceSprite = Photo(SKColors.Red);
        // Unlike DeleteSelectNode above, DeleteAll empties only the canvas. If it removed files
        // too, opening another tree would destroy the photos of the one being left.
        _tree.Manager.DeleteAll();
        Assert.True(File.Exists(mine));
    }

    [Fact]
    public void A_broken_face_file_at_load_shows_the_placeholder_with_a_log_line_and_stays_on_disk_as_it_was()
    {
        var me = _tree.Manager.SelectedPerson!;
        var second = NodePersonScript.Create(Vector2.Zero, 1);
        NodeConnectorScript.Create(me, second);
        me.FaceSprite = Photo(SKColors.Green);
        _tree.Manager.SaveUserData();
        var broken = PersonFaceScript.FilePath(FaceFolder, second.Guid);
        // Begins like a JPEG but has no picture behind it, so a look at the first bytes is not
        // enough to reject it; decoding has to fail.
        byte[] junk = [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3];
        File.WriteAllBytes(broken, junk);
        var log = new List<string>();
        void Collect(LogType type, string message) => log.Add(message);
        Log.MessageReceived += Collect;
        try
        {
            Assert.True(_tree.Manager.LoadUserData(UserDataScript.LoadedData));
            FaceLoader.Instance.Complete();
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests.
            Log.MessageReceived -= Collect;
        }

        var loaded = NodePersonScript.GetPerson(second.Guid)!;
        Assert.Same(NodePersonScript.face_sp[1], loaded.SpRenderer!.Sprite);
        Assert.False(loaded.Face.HasPhoto);
        Assert.Contains(log, l => l.Contains("Face file not read", StringComparison.Ordinal) && l.Contains(broken, StringComparison.Ordinal));
        Assert.Equal(junk, File.ReadAllBytes(broken));
        // The other person's photo must still arrive: one unreadable file does not stop the
        // remaining reads.
        AssertNear(SKColors.Green, Middle(NodePersonScript.GetPerson(me.Guid)!.Face.FaceSpriteComposed!));
    }

    [Fact]
    public void A_face_asked_for_before_its_file_was_read_is_read_at_once_and_the_late_read_changes_nothing()
    {
        var me = _tree.Manager.SelectedPerson!;
        me.FaceSprite = Photo(SKColors.Green);
        _tree.Manager.SaveUserData();
        Assert.True(_tree.Manager.LoadUserData(UserDataScript.LoadedData));
        var loaded = NodePersonScript.GetPerson(me.Guid)!;
        Assert.True(loaded.Face.IsLoading);

        // Asking for the sprite while it is still loading reads the file on the spot instead of
        // returning null.
        var photo = loaded.FaceSprite;
        Assert.NotNull(photo);
        var replaced = Photo(SKColors.Red);
        loaded.FaceSprite = replaced;
        // Lets the worker's read of the green file finish after red was set. Its result is out of
        // date by then and must be dropped, or it would replace the newer photo.
        FaceLoader.Instance.Complete();

        AssertNear(SKColors.Red, Middle(loaded.Face.FaceSpriteComposed!));
        Assert.Same(replaced, loaded.FaceSprite);
    }

    [Fact]
    public void A_picture_file_given_to_a_person_is_centred_filling_the_frame_and_a_bad_one_changes_nothing()
    {
        var me = _tree.Manager.SelectedPerson!;
        var dir = Directory.CreateTempSubdirectory("kinchart-import-").FullName;
        try
        {
            var wide = Path.Combine(dir, "wide.png");
            // 900 by 300 is cropped to the middle 300 by 300 and scaled to 256. The colours meet
            // at 450, which is the centre of the crop, so red at 30 percent and blue at 70 percent
            // prove that it was centred.
            File.WriteAllBytes(wide, Pictures.Encode(900, 300, SKEncodedImageFormat.Png));
            Assert.Equal(PictureError.None, me.Face.SetFaceFromFile(wide, me.Info.Sex));
            var file = PersonFaceScript.FilePath(FaceFolder, me.Guid);
            var stored = File.ReadAllBytes(file);
            using (var image = SKImage.FromEncodedData(stored))
            {
                // The middle third of the picture: the boundary between red and blue runs down its centre.
                Assert.Equal((256, 256), (image.Width, image.Height));
                Assert.True(Pictures.Reddish(Pictures.At(image, 0.3f, 0.5f)) && Pictures.Bluish(Pictures.At(image, 0.7f, 0.5f)));
            }

            var bad = Path.Combine(dir, "bad.jpg");
            File.WriteAllText(bad, "no picture");
            Assert.Equal(PictureError.NotAPicture, me.Face.SetFaceFromFile(bad, me.Info.Sex));
            Assert.Equal(stored, File.ReadAllBytes(file));
            Assert.True(me.Face.HasPhoto);

            var elsewhere = Path.Combine(dir, "1.jpg");
            Assert.Equal(PictureError.None, TextureStudioScript.StoreFaceFile(wide, elsewhere));
            Assert.Equal(PictureError.Damaged, TextureStudioScript.StoreFaceFile(CutShort(wide, dir), Path.Combine(dir, "2.jpg")));
            // A source that cannot be decoded must not leave a target file, not even an empty one.
            Assert.False(File.Exists(Path.Combine(dir, "2.jpg")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        static string CutShort(string path, string dir)
        {
            var cut = Path.Combine(dir, "cut.png");
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
            return cut;
        }
    }

    [Fact]
    public void A_replaced_photo_is_never_disposed_while_a_card_being_made_may_still_paint_it()
    {
        var me = _tree.Manager.SelectedPerson!;
        me.FaceSprite = Photo(SKColors.Green);
        _tree.Show(me);
        var old = me.Face.FaceSpriteComposed!;
        var snapshot = _tree.Scene.Snapshot;
        using var renderer = new SceneRenderer(FontSet.Default);
        using var surface = SKSurface.Create(new SKImageInfo(1280, 800));

        // The second render of a standing view sends the card off to a worker; the photo changes meanwhile.
        renderer.Render(surface.Canvas, snapshot);
        renderer.Render(surface.Canvas, snapshot);
        me.FaceSprite = Photo(SKColors.Red);
        me.FaceSprite = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // SkiaSharp sets the handle to zero when an image is disposed, so a handle that is not
        // zero shows the replaced photo was left alive. The collection just before gives dropped
        // references their chance to be finalised.
        Assert.NotEqual(IntPtr.Zero, old.Image.Handle);
        renderer.CompleteCardBuilds();
        // Still draws the snapshot taken before the change, so the finished card has to show the
        // green photo although the person has none any more.
        renderer.Render(surface.Canvas, snapshot);
        var centre = Vector2.Transform(me.Position, snapshot.WorldToScreen);
        using var shown = surface.Snapshot();
        // Dividing by 1279 and 799, the sides less one, undoes the multiplication in Pictures.At,
        // so the pixel read is the one at the person's centre on screen.
        AssertNear(SKColors.Green, Pictures.At(shown, centre.X / 1279f, centre.Y / 799f));
    }
}
