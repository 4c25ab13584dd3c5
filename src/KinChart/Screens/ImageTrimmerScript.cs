using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Storage;
using SkiaSharp;

namespace KinChart.Screens;

/// <summary>
/// The trimming screen: the picked photo in a scroll view that the user pans, zooms and turns, and a centre window
/// that shows, framed, what will become the face. Sizes are in the scroll view's units; the content box is the photo
/// with a margin around it, so that any part of the photo can be brought into the window. Active while shown: the
/// first centring waits one frame, until the view's sizes have settled.
/// </summary>
public sealed class ImageTrimmerScript : Component
{
    /// <summary>Added to the photo's width and height, beside half the view's width, to make the content box.</summary>
    public const float ContentMargin = 224f;

    public const float ZoomInFactor = 1.1f;

    public const float ZoomOutFactor = 0.9f;

    public const float RotateStep = -90f;

    public TextureStudioScript TextureStudio { get; private set; } = TextureStudioScript.Instance;

    /// <summary>The scroll view's size; the view sets it from its layout.</summary>
    public float ViewWidth { get; private set; } = 400f;

    public float ViewHeight { get; private set; } = 400f;

    /// <summary>The centre window's side: what of the photo becomes the face.</summary>
    public float WindowSize => ViewWidth / 2f;

    /// <summary>The photo shown, or none while closed.</summary>
    public Sprite? PhotoImage { get; private set; }

    /// <summary>The photo's width and height.</summary>
    public Vector2 PhotoSize { get; private set; }

    /// <summary>The photo object's own scale factor; only reset touches it.</summary>
    public float PhotoScale { get; private set; } = 1f;

    /// <summary>The photo's rotation about the view axis, in degrees from 0 to 360 (anticlockwise, y up).</summary>
    public float PhotoRotation { get; private set; }

    /// <summary>The content box's size.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>The content box's top-left corner from the view's centre, y up: (−width / 2, height / 2) is centred.</summary>
    public Vector2 ContentPosition { get; private set; }

    /// <summary>The frame over the centre window.</summary>
    public Sprite? CenterFrame { get; private set; }

    /// <summary>Where the centre window shows the photo's centre, from the window's centre (y up).</summary>
    public Vector2 CenterPosition => new((ContentSize.X / 2f) + ContentPosition.X, ContentPosition.Y - (ContentSize.Y / 2f));

    /// <summary>The photo the centre window mirrors: the same picture, size and rotation.</summary>
    public Sprite? CenterImage => PhotoImage;

    public SKImage? PhotoTexture { get; private set; }

    /// <summary>The picked texture is released when the screen closes.</summary>
    public bool PhotoTextureDestroy { get; private set; }

    public bool move_center { get; private set; }

    public bool show_start { get; private set; }

    public bool IsShown => Owner.ActiveSelf;

    /// <summary>After anything the view shows changed.</summary>
    public event Action? Changed;

    private Action<SKImage?>? _callback;

    public static ImageTrimmerScript Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.CreateObject("ImageTrimmer");
        var trimmer = o.AddComponent(new ImageTrimmerScript());
        o.SetActive(false);
        return trimmer;
    }

    /// <summary>Sets the scroll view's size; the photo keeps its size, the view stays where it looks.</summary>
    public void SetViewSize(float width, float height)
    {
        if (width <= 0 || height <= 0 || (Near(width, ViewWidth) && Near(height, ViewHeight)))
        {
            return;
        }

        var (h, v) = Normalized();
        ViewWidth = width;
        ViewHeight = height;
        if (PhotoImage is not null)
        {
            UpdateBox();
            SetNormalized(h, v);
        }
    }

    /// <summary>Opens the screen on <paramref name="tex"/>; nothing when it is open already or there is no picture.</summary>
    public void Show(SKImage? tex, Sprite? frame_sprite, bool texture_destroy, Action<SKImage?>? callback)
    {
        if (IsShown || tex is null)
        {
            return;
        }

        Owner.SetActive(true);
        PhotoTexture = tex;
        PhotoTextureDestroy = texture_destroy;
        _callback = callback;
        show_start = true;
        move_center = false;
        PhotoImage = new Sprite(tex, pivot: new Vector2(0.5f, 0.5f));

        // The longer side fills the view's width.
        PhotoSize = tex.Height > tex.Width
            ? new Vector2(ViewWidth * tex.Width / tex.Height, ViewWidth)
            : new Vector2(ViewWidth, ViewWidth * tex.Height / tex.Width);

        // A photo turned in the last session would swap the new box: the turn goes first.
        PhotoRotation = 0;
        PhotoScale = 1;
        UpdateContentView();
        CenterFrame = frame_sprite;
        Changed?.Invoke();
    }

    /// <summary>Scales the photo and turns it, then fits the content box around it and keeps the view where it looked.</summary>
    public void UpdateContentView(float scale = 1f, float rotate = 0f)
    {
        var (h, v) = Normalized();
        var scaled = !Near(scale, 1f);
        var rotated = !Near(rotate, 0f);
        if (scaled)
        {
            PhotoSize *= scale;
        }

        if (rotated)
        {
            var turned = (PhotoRotation + rotate) % 360f;
            PhotoRotation = turned < 0 ? turned + 360f : turned;
        }

        UpdateBox();
        if (scaled)
        {
            SetNormalized(h, v);
        }
        else if (rotated)
        {
            SetNormalized(v, 1f - h);
        }
        else
        {
            ContentPosition = Clamped(ContentPosition);
        }

        Changed?.Invoke();
    }

    public void OnClickZoomIn() => UpdateContentView(ZoomInFactor);

    public void OnClickZoomOut() => UpdateContentView(ZoomOutFactor);

    public void OnClickRotate() => UpdateContentView(1f, RotateStep);

    /// <summary>Straightens the photo and centres the view at the next frame; its size and the box stay.</summary>
    public void OnClickReset()
    {
        PhotoRotation = 0;
        PhotoScale = 1;
        move_center = true;
        Changed?.Invoke();
    }

    /// <summary>Moves the content by a drag of <paramref name="dx"/>, <paramref name="dy"/> (y down), inside its limits.</summary>
    public void Pan(float dx, float dy)
    {
        ContentPosition = Clamped(ContentPosition + new Vector2(dx, -dy));
        Changed?.Invoke();
    }

    public void OnClickCancel()
    {
        if (!IsShown)
        {
            return;
        }

        var callback = _callback;
        Close();
        callback?.Invoke(null);
    }

    /// <summary>The confirm button: the centre window's picture goes to the callback.</summary>
    public void SaveTexture()
    {
        if (!IsShown)
        {
            return;
        }

        var callback = _callback;
        SKImage? result = null;
        if (callback is not null)
        {
            TextureStudio.TrimmingUnitsAcross = WindowSize;
            result = TextureStudio.TrimFace(PhotoImage, CenterPosition, PhotoSize * PhotoScale, new Vector3(0, 0, PhotoRotation));
        }

        Close();
        callback?.Invoke(result);
    }

    protected internal override void Update()
    {
        if (move_center)
        {
            ContentPosition = new Vector2(-ContentSize.X / 2f, ContentSize.Y / 2f);
            move_center = false;
            Changed?.Invoke();
        }

        if (show_start)
        {
            move_center = true;
            show_start = false;
        }
    }

    /// <summary>Whether the photo lies on its side (turned by 90 or 270 degrees).</summary>
    public bool IsSideways => Near(PhotoRotation, 90f) || Near(PhotoRotation, 270f);

    private void Close()
    {
        PhotoImage = null;
        CenterFrame = null;
        if (PhotoTextureDestroy)
        {
            // The texture never reached the canvas: only this screen and its view (which copies it) held it.
            PhotoTexture?.Dispose();
        }

        PhotoTexture = null;
        _callback = null;
        Owner.SetActive(false);
        Changed?.Invoke();
    }

    private void UpdateBox()
    {
        var size = IsSideways ? new Vector2(PhotoSize.Y, PhotoSize.X) : PhotoSize;
        var margin = (ViewWidth / 2f) + ContentMargin;
        ContentSize = size + new Vector2(margin, margin);
    }

    /// <summary>The scroll position as fractions: horizontal 0 at the left, vertical 0 at the bottom.</summary>
    public (float Horizontal, float Vertical) Normalized()
    {
        var spareX = ContentSize.X - ViewWidth;
        var spareY = ContentSize.Y - ViewHeight;
        var h = spareX > 0 ? ((-ViewWidth / 2f) - ContentPosition.X) / spareX : 0.5f;
        var v = spareY > 0 ? (ContentSize.Y - (ViewHeight / 2f) - ContentPosition.Y) / spareY : 0.5f;
        return (Math.Clamp(h, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    private void SetNormalized(float h, float v)
    {
        var spareX = Math.Max(0, ContentSize.X - ViewWidth);
        var spareY = Math.Max(0, ContentSize.Y - ViewHeight);
        ContentPosition = Clamped(new Vector2((-ViewWidth / 2f) - (h * spareX), ContentSize.Y - (ViewHeight / 2f) - (v * spareY)));
    }

    private Vector2 Clamped(Vector2 p)
    {
        // A box smaller than the view stays centred in it.
        var x = ContentSize.X > ViewWidth ? Math.Clamp(p.X, (ViewWidth / 2f) - ContentSize.X, -ViewWidth / 2f) : -ContentSize.X / 2f;
        var y = ContentSize.Y > ViewHeight ? Math.Clamp(p.Y, ViewHeight / 2f, ContentSize.Y - (ViewHeight / 2f)) : ContentSize.Y / 2f;
        return new Vector2(x, y);
    }

    /// <summary>Equal within a millionth of the larger, and never closer than eight of the smallest floats.</summary>
    internal static bool Near(float a, float b) =>
        MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);
}
