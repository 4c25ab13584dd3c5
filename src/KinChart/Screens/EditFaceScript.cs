using System.Numerics;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Platform;
using KinChart.Storage;

namespace KinChart.Screens;

/// <summary>
/// The face area of the edit dialog: the placeholder or the photo in its frame, and the add or delete button by mode.
/// A picked picture goes through the trimming screen; a removed photo is only forgotten here: its file goes when the
/// dialog closes and stores the change.
/// </summary>
public sealed class EditFaceScript
{
    public EditFaceScript(ImageTrimmerScript trimmer, AlertDialogScript alert)
    {
        ImageTrimmer = trimmer ?? throw new ArgumentNullException(nameof(trimmer));
        AlertDialog = alert ?? throw new ArgumentNullException(nameof(alert));
    }

    public ImageTrimmerScript ImageTrimmer { get; }

    /// <summary>Asks for a picture; none until the host gives one.</summary>
    public IPhotoPicker? ImagePicker { get; set; }

    public AlertDialogScript AlertDialog { get; }

    /// <summary>The edit dialog's close button is shown (hidden while the trimming screen is open).</summary>
    public bool CloseButtonImage { get; private set; } = true;

    public bool ObjIllust { get; private set; } = true;

    public bool ObjPhoto { get; private set; }

    public bool ObjAddButton { get; private set; }

    public bool ObjDeleteButton { get; private set; }

    /// <summary>The placeholder drawing, while there is no photo.</summary>
    public Sprite? ImageIllust { get; private set; }

    public Sprite? ImagePhoto { get; private set; }

    /// <summary>The frame over the photo.</summary>
    public Sprite? ImageFrame { get; private set; }

    public int GenderIndex { get; private set; }

    public bool editable { get; private set; }

    public bool IsPhotoUsed => ImagePhoto is not null;

    /// <summary>Why the last picture was refused, in the interface language; empty when nothing was refused.</summary>
    public string Message { get; private set; } = string.Empty;

    /// <summary>After anything the view shows changed.</summary>
    public event Action? Changed;

    public void SetMode(bool editable)
    {
        this.editable = editable;
        ObjAddButton = editable && !IsPhotoUsed;
        ObjDeleteButton = editable && IsPhotoUsed;
        Changed?.Invoke();
    }

    public void SetPhotoSprite(Sprite? sprite, int gender_index)
    {
        ImagePhoto = sprite;
        ImageIllust = null;
        ObjPhoto = sprite is not null;
        ObjIllust = sprite is null;
        if (editable)
        {
            ObjAddButton = sprite is null;
            ObjDeleteButton = sprite is not null;
        }

        SetGender(gender_index);
    }

    public void SetGender(int index)
    {
        GenderIndex = index is >= 0 and <= 2 ? index : 0;
        if (IsPhotoUsed)
        {
            ImageFrame = NodePersonScript.frame_sp[GenderIndex];
        }
        else
        {
            ImageIllust = NodePersonScript.face_sp[GenderIndex];
        }

        Changed?.Invoke();
    }

    public Sprite? GetPhotoSprite() => ImagePhoto;

    /// <summary>After the dialog handed the photo to the person: the area holds no picture any more.</summary>
    public void ReleaseSprite()
    {
        ImageIllust = null;
        ImagePhoto = null;
        ImageFrame = null;
        Message = string.Empty;
    }

    /// <summary>The add button: the gallery, then the trimming screen.</summary>
    public async Task OnClickAddPhoto()
    {
        if (!editable || ImageTrimmer.IsShown || ImagePicker is not { } picker)
        {
            return;
        }

        if (await picker.LoadPhoto() is { } path)
        {
            AddPhotoFromFile(path);
        }
    }

    /// <summary>
    /// Reads a picture file and opens the trimming screen on it; a picture that cannot be read is logged, told in
    /// the area's message and changes nothing. False when the trimming screen did not open.
    /// </summary>
    public bool AddPhotoFromFile(string path)
    {
        if (!editable || ImageTrimmer.IsShown || AlertDialog.IsShown)
        {
            return false;
        }

        Message = string.Empty;
        var error = PictureReader.Read(path, TextureStudioScript.PickedMaxSide, out var texture);
        if (texture is null)
        {
            Log.Error("Failed to load texture url:file://" + path);
            Message = LocalizeText.GetText(error == PictureError.TooLarge ? "FaceTooLarge" : "FaceDecodeFailed");
            Changed?.Invoke();
            return false;
        }

        CloseButtonImage = false;
        ImageTrimmer.Show(texture, NodePersonScript.frame_sp[GenderIndex], true, result =>
        {
            if (result is not null)
            {
                SetPhotoSprite(new Sprite(result, pivot: new Vector2(0.5f, 0.5f)), GenderIndex);
            }

            CloseButtonImage = true;
            Changed?.Invoke();
        });
        Changed?.Invoke();
        return true;
    }

    /// <summary>The delete button: asks first; the photo leaves the area, its file stays until the dialog stores the change.</summary>
    public void OnClickDeletePhoto()
    {
        if (!editable || !IsPhotoUsed)
        {
            return;
        }

        AlertDialog.Show(LocalizeText.GetText("DeleteFace"), LocalizeText.GetText("Delete"), LocalizeText.GetText("Cancel"), true, true,
            result =>
            {
                if (result == AlertDialogScript.OutcomeYes)
                {
                    SetPhotoSprite(null, GenderIndex);
                }
            });
    }
}
