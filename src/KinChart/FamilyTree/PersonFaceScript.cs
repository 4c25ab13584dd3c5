using System.Globalization;
using KinChart.Engine.Rendering;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.FamilyTree;

/// <summary>
/// What a person's picture shows: the default face of the person's sex, or the person's photo composed into the
/// portrait frame of that sex. It also keeps the photo's file, face/&lt;guid&gt;.jpg in the open tree, in step with the
/// photo. Pictures that went to the canvas are let go, never disposed: a frame being drawn may still hold them.
/// </summary>
public sealed class PersonFaceScript
{
    /// <summary>The JPEG quality of stored photos.</summary>
    public const int JpegQuality = 85;

    private Sprite? _photo;

    // The photo is the face file's content: once composed it may be let go and read again when asked for.
    private bool _photoOnDisk;
    private bool _hasPhoto;

    // A read of the face file is under way (a tree is being read); any change of the face makes its result stale.
    private int _loadTicket;

    /// <summary>
    /// A photo given to a person could not be written to its face file (a full or read-only disk, a folder in its
    /// place): it shows, and stays held, until the tree is closed, but is not stored.
    /// </summary>
    public static event Action? FileNotWritten;

    /// <summary>The node's picture renderer; none once the person is gone.</summary>
    public SpriteRenderer? SpRenderer { get; private set; }

    /// <summary>The person's photo, or none; read again from the face file when it was let go after composing.</summary>
    public Sprite? FaceSprite => GetFaceSprite();

    /// <summary>The photo composed with the frame and mask of <see cref="FaceGender"/>, or none.</summary>
    public Sprite? FaceSpriteComposed { get; private set; }

    /// <summary>The sex index the picture was made for, 0 to 2.</summary>
    public int FaceGender { get; private set; }

    public int Guid { get; private set; }

    /// <summary>Whether the person has a photo (held, or let go and kept in its file).</summary>
    public bool HasPhoto => _hasPhoto;

    /// <summary>The face file's read is still waiting for a worker.</summary>
    public bool IsLoading => _loadTicket > 0;

    /// <summary>face/&lt;guid&gt;.jpg in the open tree; none while no tree is open.</summary>
    public string? FaceFilePath => UserDataScript.LoadedFacePath is { } folder ? FilePath(folder, Guid) : null;

    /// <summary>The face file of a guid in a face folder.</summary>
    public static string FilePath(string face_folder, int guid) =>
        Path.Combine(face_folder, guid.ToString(CultureInfo.InvariantCulture) + ".jpg");

    public void Init(SpriteRenderer? sp_renderer, int guid)
    {
        SpRenderer = sp_renderer;
        Guid = guid;
    }

    /// <summary>The person is gone: nothing is shown any more, and a read under way is dropped.</summary>
    public void Detach()
    {
        SpRenderer = null;
        _loadTicket = 0;
    }

    public Sprite? GetFaceSprite()
    {
        if (IsLoading)
        {
            // Asked for before the worker got to it: read it now.
            LoadNow(FaceGender);
        }

        if (_photo is null && _hasPhoto && _photoOnDisk)
        {
            _photo = ReadFile(out _);
            if (_photo is null)
            {
                _hasPhoto = _photoOnDisk = false;
            }
        }

        return _photo;
    }

    /// <summary>The held photo again, for the sex index; the face file is never touched.</summary>
    public void SetGender(int gender_index)
    {
        if (_photo is null && _hasPhoto && _photoOnDisk && !IsLoading)
        {
            // Let go after composing: read again, composed, and let go again.
            Compose(ReadFile(out _), Clamp(gender_index), keep: false);
            return;
        }

        SetFace(_photo, gender_index);
    }

    /// <summary>
    /// Shows <paramref name="photo_sprite"/> for the sex index, or the default face of that sex without one. With
    /// <paramref name="save_file"/> a new photo is written to the face file and a removed one deletes it.
    /// </summary>
    public void SetFace(Sprite? photo_sprite, int gender_index, bool save_file = false)
    {
        _loadTicket = 0;
        SpRenderer?.Sprite = null;
        var changed = !ReferenceEquals(photo_sprite, _photo) || (photo_sprite is null && _hasPhoto);
        if (_hasPhoto && changed)
        {
            if (save_file && photo_sprite is null)
            {
                Delete();
            }

            _photo = null;
            _hasPhoto = _photoOnDisk = false;
        }

        gender_index = Clamp(gender_index);
        if (FaceSpriteComposed is not null && (!_hasPhoto || gender_index != FaceGender))
        {
            FaceSpriteComposed = null;
        }

        FaceGender = gender_index;
        if (photo_sprite is null)
        {
            SpRenderer?.Sprite = NodePersonScript.face_sp[gender_index];
            return;
        }

        if (save_file && changed)
        {
            _photoOnDisk = Write(photo_sprite);
            if (!_photoOnDisk)
            {
                FileNotWritten?.Invoke();
            }
        }

        _photo = photo_sprite;
        _hasPhoto = true;
        Compose(photo_sprite, gender_index, keep: true);
    }

    /// <summary>Reads the face file and shows it for the sex index, without writing anything.</summary>
    public void Load(int gender_index)
    {
        // While a tree is read, the file is read by a worker and the placeholder shows until then.
        if (!FaceLoader.Instance.Enqueue(this, gender_index))
        {
            LoadNow(gender_index);
        }
    }

    /// <summary>Deletes the face file when it exists.</summary>
    public void Delete()
    {
        if (FaceFilePath is not { } path)
        {
            return;
        }

        try
        {
            TreeHistory.Recorder?.FaceChanging(Guid, path, deleting: true);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("Face file not deleted: " + path + " " + e.Message);
        }
    }

    /// <summary>
    /// Gives the person the picture of a file as its photo, centred and filling the frame, and stores it; a picture
    /// that cannot be read changes nothing. The way in for faces that come with imported trees.
    /// </summary>
    public PictureError SetFaceFromFile(string path, int gender_index)
    {
        var error = PictureReader.Read(path, TextureStudioScript.PickedMaxSide, out var picture);
        if (picture is null)
        {
            Log.Info("Failed to load texture url:file://" + path);
            return error;
        }

        using (picture)
        {
            if (TextureStudioScript.Instance.FillFace(picture) is not { } filled)
            {
                return PictureError.Damaged;
            }

            SetFace(new Sprite(filled), gender_index, save_file: true);
        }

        return PictureError.None;
    }

    /// <summary>Marks the face as waiting for its file's read; the placeholder shows meanwhile.</summary>
    internal int BeginLoad(int gender_index, int ticket)
    {
        SetFace(null, gender_index);
        _loadTicket = ticket;
        return ticket;
    }

    /// <summary>The worker's read of the face file arrives; false when it came too late (the face changed meanwhile).</summary>
    internal bool EndLoad(int ticket, Sprite? photo, PictureError error)
    {
        if (ticket == 0 || ticket != _loadTicket || SpRenderer is null)
        {
            return false;
        }

        _loadTicket = 0;
        if (photo is null)
        {
            if (error != PictureError.Missing)
            {
                Log.Info("Face file not read (" + error + "), the default face is shown: " + FaceFilePath);
            }

            return true;
        }

        _hasPhoto = _photoOnDisk = true;
        Compose(photo, FaceGender, keep: false);
        return true;
    }

    private void LoadNow(int gender_index)
    {
        var photo = ReadFile(out var error);
        SetFace(null, gender_index);
        if (photo is not null)
        {
            _hasPhoto = _photoOnDisk = true;
            Compose(photo, FaceGender, keep: false);
        }
        else if (error != PictureError.Missing)
        {
            Log.Info("Face file not read (" + error + "), the default face is shown: " + FaceFilePath);
        }
    }

    private static int Clamp(int gender_index) => gender_index is >= 0 and <= 2 ? gender_index : 0;

    /// <summary>Composes and shows the photo; without <paramref name="keep"/> the photo (its file's copy) is let go after.</summary>
    private void Compose(Sprite? photo, int gender_index, bool keep)
    {
        FaceGender = gender_index;
        var composed = photo is null
            ? null
            : TextureStudioScript.Instance.ComposeFace(photo, NodePersonScript.frame_sp[gender_index], NodePersonScript.mask_sp);
        FaceSpriteComposed = composed is null ? null : TextureStudioScript.ComposedSprite(composed);
        SpRenderer?.Sprite = FaceSpriteComposed ?? NodePersonScript.face_sp[gender_index];
        if (!keep && _photoOnDisk)
        {
            _photo = null;
        }
    }

    private Sprite? ReadFile(out PictureError error)
    {
        error = PictureError.Missing;
        if (FaceFilePath is not { } path)
        {
            return null;
        }

        error = PictureReader.Read(path, TextureStudioScript.FaceSize, out var image);
        return image is null ? null : new Sprite(image);
    }

    private bool Write(Sprite photo)
    {
        if (UserDataScript.LoadedFacePath is not { } folder)
        {
            Log.Info("Face file not written: no tree is open.");
            return false;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("The process failed: " + e.Message);
            return false;
        }

        var path = FilePath(folder, Guid);
        TreeHistory.Recorder?.FaceChanging(Guid, path, deleting: false);
        return Extension.SpriteToJPEG(photo, path, JpegQuality);
    }
}
