using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens.Widgets;
using SkiaSharp;

namespace KinChart.Screens;

/// <summary>
/// The person edit dialog, in its Japanese variant (era dates in the lists) or its Western one (the Western calendar,
/// with a switch for an unknown death date). Closing it writes the fields back and saves the tree when anything
/// changed; a date the user did not touch and the lists showed converted is kept exactly as it was stored.
/// </summary>
public sealed class EditDialogScript
{
    public const int CopyNameCount = 6;

    private EraDate? _birthShown;
    private EraDate? _deathShown;
    private bool _deathUnknownShown;
    private Engine.Rendering.Sprite? _photoShown;

    public EditDialogScript(ManagerScript manager, SettingScript setting, DialogScript dialog, bool japanese, EditFaceScript edit_face)
    {
        EditFace = edit_face ?? throw new ArgumentNullException(nameof(edit_face));
        Manager = manager;
        Setting = setting;
        Dialog = dialog;
        Japanese = japanese;
        UnknownToggle = japanese ? null : new Toggle();
        CopyNameArray = Enumerable.Range(0, CopyNameCount).Select(_ => new CopyName(FamilyNameIF, FamilyNameKanaIF)).ToArray();
        dialog.Shown += OnShown;
        dialog.Hidden += OnHidden;
    }

    public ManagerScript Manager { get; }

    public SettingScript Setting { get; }

    public DialogScript Dialog { get; }

    public bool Japanese { get; }

    /// <summary>The face area: the photo or placeholder, and its add and delete buttons.</summary>
    public EditFaceScript EditFace { get; }

    public TextField FamilyNameIF { get; } = new();

    public TextField GivenNameIF { get; } = new();

    public TextField FamilyNameKanaIF { get; } = new();

    public TextField GivenNameKanaIF { get; } = new();

    public TextField AdditionalIF { get; } = new();

    public TextField MemoIF { get; } = new();

    public Toggle ToggleMale { get; } = new();

    public Toggle ToggleFemale { get; } = new();

    public SKColor MaleLabelColor => ToggleMale.IsOn ? ManagerScript.ColorReverse : ManagerScript.ColorTint;

    public SKColor FemaleLabelColor => ToggleFemale.IsOn ? ManagerScript.ColorReverse : ManagerScript.ColorTint;

    /// <summary>The sex the face area shows.</summary>
    public int FacePreviewSex { get; private set; }

    public DropDown BirthTypeDD { get; } = new();

    public DropDown BirthYearDD { get; } = new();

    public TextField BirthYearIF { get; } = new();

    public DropDown BirthMonthDD { get; } = new();

    public DropDown BirthDayDD { get; } = new();

    public DropDown DeathTypeDD { get; } = new();

    public DropDown DeathYearDD { get; } = new();

    public TextField DeathYearIF { get; } = new();

    public DropDown DeathMonthDD { get; } = new();

    public DropDown DeathDayDD { get; } = new();

    /// <summary>Marks the death date as unknown; the Western dialog only (the Japanese kind list offers "不明").</summary>
    public Toggle? UnknownToggle { get; }

    public bool init { get; private set; }

    public bool Editable { get; private set; }

    public int LastSelectedTypeValue { get; private set; }

    public DDGroup Birth { get; private set; } = null!;

    public DDGroup Death { get; private set; } = null!;

    public CopyName[] CopyNameArray { get; }

    public int DeathDayValueKeep { get; private set; }

    public int DeathMonthValueKeep { get; private set; }

    public int DeathYearValueKeep { get; private set; }

    public float BalloonWidth { get; private set; }

    /// <summary>The balloon points to a family name on the left.</summary>
    public bool BalloonLeft { get; private set; }

    public bool FamilyLeft { get; private set; }

    /// <summary>0 day-month-year, 1 month-day-year, 2 year-month-day.</summary>
    public int DateLayoutType { get; private set; }

    /// <summary>After the fields, the mode or the layout changed: the view reads everything again.</summary>
    public event Action? Changed;

    public bool IsShown => Dialog.IsShown;

    /// <summary>The Western dialog's x positions of the day list, the month list and the year field.</summary>
    public static (int Day, int Month, int Year) LayoutDate(int type) => type switch
    {
        1 => (18, -158, 176),
        2 => (176, 0, -176),
        _ => (-176, 0, 176),
    };

    /// <summary>The Japanese dialog's parts from the left: "kind", "year", "month", "day".</summary>
    public static string[] LayoutDateJapanese(int type) => type switch
    {
        0 => ["day", "month", "year", "kind"],
        1 => ["month", "day", "year", "kind"],
        _ => ["kind", "year", "month", "day"],
    };

    /// <summary>The x of the family-name fields and of the given-name fields.</summary>
    public (int Family, int Given) LayoutName() => FamilyLeft ? (-92, 92) : (92, -92);

    public void Show()
    {
        if (!Dialog.IsShown)
        {
            Dialog.Show();
        }
    }

    public void Close() => Dialog.Close();

    /// <summary>A press on a sex choice: flips it, the other goes off, the face follows.</summary>
    public void OnPressMale() => PressSex(ToggleMale, ToggleFemale, 1);

    public void OnPressFemale() => PressSex(ToggleFemale, ToggleMale, 2);

    public void OnChangeDeathUnknown(bool unknown)
    {
        DeathYearIF.Interactable = DeathMonthDD.Interactable = DeathDayDD.Interactable = !unknown && Editable;
        if (unknown)
        {
            (DeathDayValueKeep, DeathMonthValueKeep, DeathYearValueKeep) = (Death.Date.Day, Death.Date.Month, Death.Date.Year);
            Death.SetValue(EraDate.TID_Unknown, 0, 0, 0, 1, 1);
            Death.UpdateInit();
            DeathYearIF.Text = string.Empty;
        }
        else
        {
            Death.SetValue(EraDate.TID_CommonEra, DeathYearValueKeep, DeathMonthValueKeep, DeathDayValueKeep, 1, 1);
            Death.UpdateInit();
        }

        DeathYearDD.Shown = false;
        DeathYearIF.Shown = true;
        Changed?.Invoke();
    }

    /// <summary>The user chose entry <paramref name="index"/> of a kind list: remembered for the next opening.</summary>
    public void OnTypeChosen(bool death, int index) => LastSelectedTypeValue = death ? Math.Max(0, index - 1) : index;

    /// <summary>Where a kind list scrolls when it opens: to the remembered entry while it stands on its first one.</summary>
    public int TypeScrollIndex(bool death)
    {
        var dd = death ? DeathTypeDD : BirthTypeDD;
        return dd.SelectedIndex != 0 ? dd.SelectedIndex : death ? LastSelectedTypeValue + 1 : LastSelectedTypeValue;
    }

    /// <summary>Writes the fields back into the selected person; saves the tree when anything differs.</summary>
    public void Save()
    {
        if (Manager.SelectedPerson is not { } person)
        {
            return;
        }

        // The record is written field by field below: the history keeps it as it was.
        Manager.History.Touch(person);
        var info = person.Info;
        var namesSame = info.Name.Equals(FamilyNameIF.Text, GivenNameIF.Text, FamilyNameKanaIF.Text, GivenNameKanaIF.Text);
        info.Name.Set(FamilyNameIF.Text, GivenNameIF.Text, FamilyNameKanaIF.Text, GivenNameKanaIF.Text);

        var birthBefore = info.Birth;
        var deathBefore = info.Death;
        if (!KeepsStored(info.Birth, Birth.Date, _birthShown))
        {
            info.Birth = Stored(Birth.Date, death: false);
        }

        var unknown = UnknownToggle?.IsOn == true;
        if (!KeepsStored(info.Death, Death.Date, _deathShown) || unknown != _deathUnknownShown)
        {
            info.Death = Stored(Death.Date, death: true);
        }

        var sexBefore = info.Sex;
        info.Sex = ToggleMale.IsOn ? 1 : ToggleFemale.IsOn ? 2 : 0;
        var additionalBefore = info.Additional;
        var memoBefore = info.Memo;
        info.Additional = AdditionalIF.Text;
        info.Memo = MemoIF.Text;

        // Writes or deletes the face file only when the photo changed; the same photo is composed again.
        var photo = EditFace.GetPhotoSprite();
        var faceChanged = !ReferenceEquals(photo, _photoShown);
        person.FaceSprite = photo;
        EditFace.ReleaseSprite();
        _photoShown = null;
        person.UpdateSpouseSex();
        person.UpdateSprite = true;
        person.UpdateNameFlag = true;
        person.Wake();
        NodeBaseScript.UpdateLayout = true;

        if (!namesSame || !info.Birth.Equals(birthBefore) || !info.Death.Equals(deathBefore) || info.Sex != sexBefore
            || info.Additional != additionalBefore || info.Memo != memoBefore || faceChanged)
        {
            Log.Info("need_save");
            Manager.SaveUserData();
        }
        else
        {
            Manager.History.Abandon();
        }
    }

    private void PressSex(Toggle pressed, Toggle other, int sex)
    {
        if (!Editable)
        {
            return;
        }

        pressed.IsOn = !pressed.IsOn;
        if (pressed.IsOn)
        {
            other.IsOn = false;
        }

        FacePreviewSex = pressed.IsOn ? sex : 0;
        EditFace.SetGender(FacePreviewSex);
        Changed?.Invoke();
    }

    private void Init()
    {
        init = true;
        Birth = new DDGroup(BirthTypeDD, BirthYearDD, BirthMonthDD, BirthDayDD, BirthYearIF, type_death: false, Japanese);
        Death = new DDGroup(DeathTypeDD, DeathYearDD, DeathMonthDD, DeathDayDD, DeathYearIF, type_death: true, Japanese);
        Birth.OtherDDGroup = Death;
        Death.OtherDDGroup = Birth;
        BirthTypeDD.Changed += i => OnTypeChosen(death: false, i);
        DeathTypeDD.Changed += i => OnTypeChosen(death: true, i);
        if (UnknownToggle is { } unknown)
        {
            unknown.ValueChanged += OnChangeDeathUnknown;
        }
    }

    private void OnShown()
    {
        if (!init)
        {
            Init();
        }

        if (Manager.SelectedPerson is { } person)
        {
            SetMode(!Setting.OpLock);
            Load(person);
        }
    }

    private void OnHidden()
    {
        if (!Setting.OpLock)
        {
            Save();
        }

        EditFace.ReleaseSprite();
        _photoShown = null;
    }

    private void SetMode(bool editable)
    {
        Editable = editable;
        Birth.SetMode(editable);
        Death.SetMode(editable);
        EditFace.SetMode(editable);
        foreach (var field in new[] { FamilyNameIF, GivenNameIF, FamilyNameKanaIF, GivenNameKanaIF, AdditionalIF, MemoIF })
        {
            field.Interactable = editable;
        }
    }

    private void Load(NodePersonScript person)
    {
        var info = person.Info;
        FamilyNameIF.Text = info.Name.Family;
        GivenNameIF.Text = info.Name.Given;
        FamilyNameKanaIF.Text = info.Name.FamilyKana;
        GivenNameKanaIF.Text = info.Name.GivenKana;
        ToggleMale.IsOn = info.Sex == 1;
        ToggleFemale.IsOn = info.Sex == 2;
        FacePreviewSex = info.Sex;
        _photoShown = person.Face.GetFaceSprite();
        EditFace.SetPhotoSprite(_photoShown, info.Sex);

        var unknown = LoadDate(Birth, info.Birth, death: false);
        unknown = LoadDate(Death, info.Death, death: true) || unknown;
        Birth.UpdateInit();
        Death.UpdateInit();
        if (UnknownToggle is { } toggle)
        {
            // Set without its handler first, so the kept date is the one loaded, not the unknown one.
            toggle.ValueChanged -= OnChangeDeathUnknown;
            toggle.IsOn = unknown;
            toggle.ValueChanged += OnChangeDeathUnknown;
            if (Editable)
            {
                (DeathDayValueKeep, DeathMonthValueKeep, DeathYearValueKeep) = (Death.Date.Day, Death.Date.Month, Death.Date.Year);
                OnChangeDeathUnknown(toggle.IsOn);
            }
            else if (unknown)
            {
                // Read-only, the lists still say "unknown", and the birth line shows no age of a living person.
                Death.SetValue(EraDate.TID_Unknown, 0, 0, 0, 1, 1);
                Death.UpdateInit();
            }
        }

        _birthShown = Copy(Birth.Date);
        _deathShown = Copy(Death.Date);
        _deathUnknownShown = UnknownToggle?.IsOn == true;
        AdditionalIF.Text = info.Additional;
        MemoIF.Text = info.Memo;
        FillCopyNames(person);
        FamilyLeft = Setting.OpNameFamilyLeft;
        BalloonLeft = FamilyLeft;
        DateLayoutType = Setting.OpDateMDY ? 1 : Setting.OpDateYMD ? 2 : 0;
        Changed?.Invoke();
    }

    /// <summary>Puts a stored date into its group by the variant's rules; true when it marks the death as unknown.</summary>
    private bool LoadDate(DDGroup group, EraDate stored, bool death)
    {
        if (Japanese)
        {
            group.SetValue(stored.TID, stored.Year, stored.Month, stored.Day, 0, 0);
            return false;
        }

        if (EraDate.TID_is_Wareki(stored.TID))
        {
            var western = new EraDate(EraDate.TID_CommonEra, stored.JDRange);
            group.SetValue(EraDate.TID_CommonEra, western.Year, western.Month, western.Day, 1, 1);
        }
        else if (stored.TID is EraDate.TID_None or EraDate.TID_Alive || (death && stored.TID == EraDate.TID_Unknown))
        {
            group.SetValue(EraDate.TID_CommonEra, 0, 0, 0, 1, 1);
        }
        else
        {
            group.SetValue(stored.TID, stored.Year, stored.Month, stored.Day, 1, 1);
        }

        return death && stored.TID == EraDate.TID_Unknown;
    }

    private EraDate Stored(EraDate date, bool death)
    {
        if (date.Year != 0 || date.Month != 0)
        {
            return new EraDate(date.TID, date.Year, date.Month, date.Day);
        }

        if (date.Day != 0)
        {
            return new EraDate(date.TID, 0, 0, date.Day);
        }

        var kind = death && (date.TID == EraDate.TID_Unknown || UnknownToggle?.IsOn == true) ? EraDate.TID_Unknown : EraDate.TID_Alive;
        return new EraDate(kind, 0, 0, 0);
    }

    private static EraDate Copy(EraDate d) => new(d.TID, d.Year, d.Month, d.Day);

    /// <summary>
    /// A date the user left alone stays as stored when the lists showed it otherwise (an era date in the Western
    /// calendar, a date they clamped): writing back what they showed would change a date nobody touched. A date shown
    /// as stored, and a date of kind 0 shown as "-", are stored as shown, so a new person's empty death date becomes
    /// the living person's one.
    /// </summary>
    private static bool KeepsStored(EraDate stored, EraDate now, EraDate? shown) =>
        shown is not null && now.Equals(shown) && stored.TID != EraDate.TID_None && !stored.Equals(shown);

    /// <summary>Parents, adoptive parents, then each union's spouse and children: each family name once.</summary>
    private void FillCopyNames(NodePersonScript person)
    {
        var relatives = new List<NodePersonScript?>
        {
            person.GetNaturalParent(0), person.GetNaturalParent(1), person.GetAdoptiveParent(0), person.GetAdoptiveParent(1),
        };
        for (var i = 0; i < person.GetSpouseCount(); i++)
        {
            relatives.Add(person.GetSpouse(i));
            for (var c = 0; c < person.GetChildCount(i); c++)
            {
                relatives.Add(person.GetChild(i, c));
            }
        }

        var names = new List<(string Name, string Kana)>();
        foreach (var r in relatives)
        {
            if (r is { } p && p.Info.Name.Family.Length > 0 && !names.Exists(n => n.Name == p.Info.Name.Family))
            {
                names.Add((p.Info.Name.Family, p.Info.Name.FamilyKana));
            }
        }

        for (var i = 0; i < CopyNameArray.Length; i++)
        {
            CopyNameArray[i].Shown = i < names.Count;
            if (i < names.Count)
            {
                CopyNameArray[i].SetText(names[i].Name, names[i].Kana);
            }
        }

        var shown = Math.Min(names.Count, CopyNameArray.Length);
        BalloonWidth = shown == 0 ? 0 : (58 * shown) + 14;
    }
}
