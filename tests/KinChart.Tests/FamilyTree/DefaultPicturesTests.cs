/*
 * Draws the built-in pictures and reads single pixels back to check their shape, colour and size.
 * Pictures pairs each name with its expected side length, Make turns the name into a sprite, and
 * Pixel samples it. The remaining tests call DefaultPictures directly to compare pictures with one
 * another.
 */
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using SkiaSharp;

namespace KinChart.Tests.FamilyTree;

public sealed class DefaultPicturesTests
{
    /// <summary>
    /// Copies the image into a bitmap for each call, because single pixels are read from a bitmap;
    /// the copy is released on return.
    /// </summary>
    private static SKColor Pixel(Sprite sprite, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(sprite.Image);
        return bitmap.GetPixel(x, y);
    }

    public static TheoryData<string, int> Pictures => new()
    {
        { "face0", DefaultPictures.PortraitSize }, { "face1", DefaultPictures.PortraitSize },
        { "face2", DefaultPictures.PortraitSize }, { "frame1", DefaultPictures.PortraitSize },
        { "mask", DefaultPictures.PortraitSize }, { "connector0", DefaultPictures.ConnectorSize },
        { "connector1", DefaultPictures.ConnectorSize }, { "lock", DefaultPictures.IconSize },
        { "indicator", DefaultPictures.IconSize / 2 },
    };

    /// <summary>
    /// A name without an arm of its own yields the indicator, so an entry added to Pictures needs
    /// an arm here as well.
    /// </summary>
    private static Sprite Make(string name) => name switch
    {
        "face0" => DefaultPictures.Face(0),
        "face1" => DefaultPictures.Face(1),
        "face2" => DefaultPictures.Face(2),
        "frame1" => DefaultPictures.Frame(1),
        "mask" => DefaultPictures.Mask(),
        "connector0" => DefaultPictures.Connector(0),
        "connector1" => DefaultPictures.Connector(1),
        "lock" => DefaultPictures.Lock(),
        _ => DefaultPictures.Indicator(),
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_are_round_shapes_on_a_transparent_square(string name, int size)
    {
        var sprite = Make(name);
        Assert.Equal((size, size), (sprite.Image.Width, sprite.Image.Height));

        // In any other pixel order every drawing converts each pixel, several times the cost of the drawing itself.
        Assert.Equal(SKImageInfo.PlatformColorType, sprite.Image.ColorType);
        // Samples just inside two opposite corners, which a round shape centred in the square
        // leaves clear.
        Assert.Equal(0, Pixel(sprite, 1, 1).Alpha);
        Assert.Equal(0, Pixel(sprite, size - 2, size - 2).Alpha);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
    }

    [Fact]
    public void Each_sex_has_its_own_hue_and_the_frame_leaves_the_middle_open()
    {
        var mid = DefaultPictures.PortraitSize / 2;
        // Taken 18 pixels above the centre, with hue judged only by whether blue or red is the
        // stronger channel.
        var man = Pixel(DefaultPictures.Face(1), mid, mid - 18);
        var woman = Pixel(DefaultPictures.Face(2), mid, mid - 18);
        Assert.True(man.Blue > man.Red && woman.Red > woman.Blue);
        Assert.Equal(0, Pixel(DefaultPictures.Frame(1), mid, mid).Alpha);
        Assert.Equal(255, Pixel(DefaultPictures.Mask(), mid, mid).Alpha);
        Assert.Equal(DefaultPictures.PortraitSize / DefaultPictures.PortraitPixelsPerUnit, DefaultPictures.Face(0).Size.X);
        // Near the top edge the face shows the same colour as the separate frame, so the portrait
        // has that ring drawn into it.
        Assert.Equal(Pixel(DefaultPictures.Frame(1), mid, 14), Pixel(DefaultPictures.Face(1), mid, 14));
    }

    [Fact]
    public void The_two_connector_pictures_differ_in_their_middle()
    {
        var mid = DefaultPictures.ConnectorSize / 2;
        Assert.Equal(SKColors.White, Pixel(DefaultPictures.Connector(0), mid, mid));
        Assert.Equal(Palette.Accent, Pixel(DefaultPictures.Connector(1), mid, mid));
    }
}
