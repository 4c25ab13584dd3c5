using System.Globalization;
using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Localization;

namespace KinChart.FamilyTree;

/// <summary>
/// A person's name label on the canvas: the name on a small plate, and below it the additional line and the
/// years-and-age line. Label units are the plate's own (a plate is 22 high); <see cref="UnitScale"/> turns them
/// into canvas units. The layout parameters are shared by every label.
/// </summary>
public sealed class PersonNameScript : Component
{
    /// <summary>Canvas units per label unit: the longest plate (88) spans a little more than a portrait.</summary>
    public const float UnitScale = 0.009f;

    public const float PlateHeight = 22f;

    public const float NameFontSize = 13f;

    public const float SecondFontSize = 10f;

    private const float MinFontSize = 7f;

    public static bool LayoutAge { get; private set; } = true;

    public static bool LayoutVertical { get; private set; }

    public static bool LayoutMultiLine { get; private set; }

    /// <summary>Given name first; false: family name first.</summary>
    public static bool LayoutNameOrder { get; private set; }

    public static bool LayoutAdditional { get; private set; }

    /// <summary>Where the label's origin sits relative to its node: at the lower rim of the portrait.</summary>
    public static Vector2 NodeOffset => LayoutVertical ? new Vector2(0, -0.29f) : new Vector2(0, -0.35f);

    /// <summary>The name plate, child "bg".</summary>
    public SceneObject NameBg { get; private set; } = null!;

    public PlateRenderer Plate { get; private set; } = null!;

    /// <summary>The name, child "Text" of the plate.</summary>
    public TextRenderer NameText { get; private set; } = null!;

    /// <summary>The second text, child "Text2".</summary>
    public TextRenderer AgeText { get; private set; } = null!;

    /// <summary>Marks the plate and the texts, and the person's picture with them, as one card.</summary>
    public CardTag Card { get; } = new();

    public float PlateLength => Plate.Size.X;

    public bool IsShown => !IsDestroyed && Owner.ActiveSelf;

    public static PersonNameScript Create(SceneObject parent, int guid)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var o = parent.Scene.CreateObject(string.Format(CultureInfo.InvariantCulture, "Name_{0}", guid), parent);
        o.LocalScale = new Vector3(UnitScale, UnitScale, 1);
        var bg = parent.Scene.CreateObject("bg", o);
        var plate = bg.AddComponent(new PlateRenderer
        {
            SortingOrder = 3,
            CornerRadius = 6,
            Fill = Palette.Plate,
            Border = Palette.PlateBorder,
            BorderWidth = 1.2f,
        });
        var text = parent.Scene.CreateObject("Text", bg).AddComponent(new TextRenderer
        {
            SortingOrder = 3,
            FontSize = NameFontSize,
            Color = Palette.Ink,
            VerticalAnchor = TextVerticalAnchor.BlockMiddle,
        });
        var second = parent.Scene.CreateObject("Text2", o).AddComponent(new TextRenderer
        {
            SortingOrder = 3,
            FontSize = SecondFontSize,
            Color = Palette.SecondText,
            VerticalAnchor = TextVerticalAnchor.FirstLineMiddle,
            LineHeight = 1.15f,
            HaloColor = Palette.Canvas,
            HaloWidth = 0.3f,
        });
        var label = o.AddComponent(new PersonNameScript());
        label.Init(bg, plate, text, second);
        plate.Card = text.Card = second.Card = label.Card;
        o.SetActive(false);
        return label;
    }

    public static void SetLayoutParam(bool age, bool vertical, bool multiline, bool order, bool additional)
    {
        LayoutAge = age;
        LayoutVertical = vertical;
        LayoutMultiLine = multiline;
        LayoutNameOrder = order;
        LayoutAdditional = additional;
    }

    /// <summary>Family and given name in the order of the settings, an empty part left out.</summary>
    public static string GetDisplayName(string family_name, string given_name, bool multiline)
    {
        var (first, second) = LayoutNameOrder ? (given_name, family_name) : (family_name, given_name);
        first ??= string.Empty;
        second ??= string.Empty;
        if (first.Length == 0 || second.Length == 0)
        {
            return first + second;
        }

        return first + (multiline ? "\n" : " ") + second;
    }

    /// <summary>The years and the age: "1950 (age 74)", "1900-1980 (died at 80)", "?-1980"; empty without a year.</summary>
    public static string GetDisplayAge(int birth_year, int death_year, int age, bool multiline)
    {
        var culture = CultureInfo.InvariantCulture;
        if (age < 0)
        {
            return birth_year == 0 && death_year == 0
                ? string.Empty
                : string.Format(culture, "{0}-{1}", Year(birth_year), Year(death_year));
        }

        if (birth_year == 0)
        {
            return string.Empty;
        }

        if (death_year == 0)
        {
            return multiline
                ? LocalizeText.GetText("BornFormat", birth_year.ToString(culture)) + "\n" + LocalizeText.GetText("AgeFormat", age)
                : string.Format(culture, "{0} ({1})", birth_year, LocalizeText.GetText("AgeFormat", age));
        }

        var aged = LocalizeText.GetText("AgedFormat", age);
        return multiline
            ? string.Format(culture, "{0}-{1}\n{2}", birth_year, death_year, aged)
            : string.Format(culture, "{0}-{1} ({2})", birth_year, death_year, aged);

        static string Year(int year) => year == 0 ? "?" : year.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Fills and arranges the label for the current layout parameters.</summary>
    public void ReLayout(string family_name, string given_name, int birth_year, int death_year, int age, string additional)
    {
        var vertical = LayoutVertical;
        NameText.Text = string.Empty;
        NameText.LineHeight = LayoutMultiLine ? 1.05f : 1.2f;
        var name = ArabicSupportText.Convert(GetDisplayName(family_name, given_name, LayoutMultiLine));
        NameText.Text = name;
        NameBg.SetActive(name.Length > 0);

        var secondShown = LayoutAge || LayoutAdditional;
        var second = string.Empty;
        if (secondShown)
        {
            second = LayoutAdditional ? ArabicSupportText.Convert(additional ?? string.Empty) : string.Empty;
            if (LayoutAge)
            {
                // The line feed follows an additional line whether or not any year is known, so the line keeps its
                // place below the name while a year is missing.
                if (second.Length > 0)
                {
                    second += "\n";
                }

                second += GetDisplayAge(birth_year, death_year, age, multiline: !LayoutAdditional || vertical);
            }

            AgeText.Text = second;
        }

        var length = name.Length == 0 ? 0f : PlateLengthFor(name, vertical, LayoutAge && LayoutAdditional);
        Plate.Size = new Vector2(length, PlateHeight);
        FitName(name, length, vertical);
        NameText.Upright = vertical;
        NameText.Alignment = vertical ? TextAlignment.Left : TextAlignment.Center;

        if (vertical)
        {
            Plate.Pivot = new Vector2(0, 0.5f);
            NameBg.LocalRotation = -90f;
            NameBg.LocalPosition = new Vector3(0, 6, 0);
            NameText.Owner.LocalPosition = new Vector3(2.5f, 0, 0);
            AgeText.Owner.LocalPosition = new Vector3(0, -13 - length, 0);
        }
        else
        {
            Plate.Pivot = new Vector2(0.5f, 0.5f);
            NameBg.LocalRotation = 0f;
            NameBg.LocalPosition = new Vector3(0, !secondShown ? -11 : LayoutAge ? 1 : -7, 0);
            NameText.Owner.LocalPosition = Vector3.Zero;
            AgeText.Owner.LocalPosition = new Vector3(0, LayoutAge ? -29 : -37, 0);
        }

        AgeText.Owner.SetActive(secondShown);
    }

    public void Show() => Owner.SetActive(true);

    public void Hide() => Owner.SetActive(false);

    /// <summary>Forgets the parts and destroys the label.</summary>
    public void Delete()
    {
        if (!IsDestroyed)
        {
            Owner.Destroy();
        }
    }

    /// <summary>The longest line's laid-out width, or in vertical writing the column's height, in label units.</summary>
    private float PreferredWidth(string name, bool vertical)
    {
        var widest = 0f;
        foreach (var line in name.Split('\n'))
        {
            var em = vertical ? line.EnumerateRunes().Count() : Scene.TextMeasurer.MeasureEm(line, NameText.Bold);
            widest = Math.Max(widest, em);
        }

        return widest * NameFontSize;
    }

    private float PlateLengthFor(string name, bool vertical, bool bothExtraLines)
    {
        var length = Math.Clamp(PreferredWidth(name, vertical) + 5, 40, 88);
        return vertical && bothExtraLines ? Math.Min(length, 80) : length;
    }

    /// <summary>A name longer than its plate, or lines taller than it, shrink to fit, as far as they stay readable.</summary>
    private void FitName(string name, float length, bool vertical)
    {
        if (name.Length == 0)
        {
            return;
        }

        var lines = name.Split('\n').Length;
        var size = NameFontSize;
        var along = PreferredWidth(name, vertical) / NameFontSize;
        if (along > 0)
        {
            size = Math.Min(size, (length - 5) / along);
        }

        size = Math.Min(size, (PlateHeight - 3) / (1 + ((lines - 1) * NameText.LineHeight)));
        NameText.FontSize = Math.Max(MinFontSize, size);
    }

    private void Init(SceneObject bg, PlateRenderer plate, TextRenderer text, TextRenderer second)
    {
        NameBg = bg;
        Plate = plate;
        NameText = text;
        AgeText = second;
    }
}
