using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>
/// What a person's picture shows: the default face of the person's sex, or (once photos come) the photo composed into
/// the portrait frame of that sex.
/// </summary>
public sealed class PersonFaceScript
{
    private SpriteRenderer? _renderer;

    /// <summary>The person's photo, or none.</summary>
    public Sprite? FaceSprite { get; private set; }

    /// <summary>The sex index the picture was made for, 0 to 2.</summary>
    public int FaceGender { get; private set; }

    public int Guid { get; private set; }

    public void Init(SpriteRenderer? sp_renderer, int guid)
    {
        _renderer = sp_renderer;
        Guid = guid;
    }

    public Sprite? GetFaceSprite() => FaceSprite;

    public void SetGender(int gender_index) => SetFace(FaceSprite, gender_index);

    /// <summary>Shows the photo for the sex index, or the default face of that sex without one.</summary>
    public void SetFace(Sprite? photo_sprite, int gender_index)
    {
        FaceGender = gender_index is >= 0 and <= 2 ? gender_index : 0;
        FaceSprite = photo_sprite;
        if (_renderer is { } renderer)
        {
            renderer.Sprite = photo_sprite ?? NodePersonScript.face_sp[FaceGender];
        }
    }
}
