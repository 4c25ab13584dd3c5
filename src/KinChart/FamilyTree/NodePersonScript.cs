using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>
/// A person of the tree. Up-slot 0 holds the union of the natural parents, slot 1 that of the adoptive parents; the
/// down-list holds the person's own unions in order.
/// </summary>
public sealed class NodePersonScript : NodeBaseScript
{
    public const int GuidMin = 1;
    public const int GuidMax = 1048574;

    /// <summary>Every person, in creation or load order.</summary>
    public static List<NodePersonScript> list { get; } = [];

    /// <summary>Parent of all person objects; handed over by the controller at creation.</summary>
    public static SceneObject? Root { get; set; }

    /// <summary>Parent of all name label objects.</summary>
    public static SceneObject? NameRoot { get; set; }

    public static SceneTemplate? TemplatePerson { get; set; }

    /// <summary>Default face pictures by sex index 0, 1, 2.</summary>
    public static Sprite?[] face_sp { get; } = new Sprite?[3];

    /// <summary>Portrait frames by sex index.</summary>
    public static Sprite?[] frame_sp { get; } = new Sprite?[3];

    public static Sprite? mask_sp { get; set; }

    /// <summary>Draws the guids of new persons; tests give it a seed.</summary>
    public static Random GuidRandom { get; set; } = new();

    /// <summary>Shown for a person without any name, until the localized text replaces it.</summary>
    public static string NameEmptyText { get; set; } = "?";

    public PersonInfoScript Info { get; private set; } = new();

    /// <summary>The label may be shown; the person menu clears it while it is open.</summary>
    public bool NameVisible { get; set; } = true;

    /// <summary>Lay out label and picture again in the next frame.</summary>
    public bool UpdateSprite { get; set; }

    public bool UpdateNameFlag { get; set; }

    /// <summary>Family and given name joined by a space, an empty part left out.</summary>
    public string DisplayName =>
        string.Join(' ', new[] { Info.Name.Family, Info.Name.Given }.Where(s => s.Length > 0));

    public string DisplayNameWithEmpty => IsNameEmpty ? NameEmptyText : DisplayName;

    private bool IsNameEmpty => Info.Name.Family.Length == 0 && Info.Name.Given.Length == 0;

    public static NodePersonScript? GetPerson(int guid) => list.Find(p => p.Guid == guid);

    public static bool VerifyGuid(int guid) => guid is >= GuidMin and <= GuidMax;

    /// <summary>A new person at <paramref name="pos"/> with a fresh guid and the given sex; hidden until laid out.</summary>
    public static NodePersonScript Create(Vector2 pos, int gender_index)
    {
        var person = Make();
        person.Position = pos;
        person.Init(CreateGuid(), gender_index);
        list.Add(person);
        return person;
    }

    public override void Initialize()
    {
        base.Initialize();
        Info = new PersonInfoScript();
        UpdateSprite = true;
    }

    public void Init(int guid, int gender_index)
    {
        Guid = guid;
        Owner.Name = $"Person_{guid}";
        Info.Clear();
        Info.Sex = gender_index;
    }

    /// <summary>Deletes the person with all its unions; spouses and children stay.</summary>
    public void Delete()
    {
        for (var i = DownlinkCount - 1; i >= 0; i--)
        {
            (GetDownlink(i) as NodeConnectorScript)?.Delete();
        }

        RemoveAll();
        list.Remove(this);
        Owner.Destroy();
    }

    public bool hasNaturalParents() => GetUplink(0) is not null;

    public bool hasAdoptiveParents() => GetUplink(1) is not null;

    public int GetParentCount() => UplinkCount;

    public NodePersonScript? GetNaturalParent(int i) => (GetUplink(0) as NodeConnectorScript)?.GetSpouse(i);

    public NodePersonScript? GetAdoptiveParent(int i) => (GetUplink(1) as NodeConnectorScript)?.GetSpouse(i);

    public int GetSpouseCount() => DownlinkCount;

    public NodePersonScript? GetSpouse(int i) => (GetDownlink(i) as NodeConnectorScript)?.GetOtherPerson(this);

    public int GetChildCount(int i_spouse) => (GetDownlink(i_spouse) as NodeConnectorScript)?.GetChildCount() ?? 0;

    public NodePersonScript? GetChild(int i_spouse, int i_child) =>
        (GetDownlink(i_spouse) as NodeConnectorScript)?.GetChild(i_child);

    public bool hasParent(NodeConnectorScript c) => c is not null && (GetUplink(0) == c || GetUplink(1) == c);

    public bool hasSpouse(NodePersonScript other)
    {
        for (var i = 0; i < DownlinkCount; i++)
        {
            if (other is not null && GetSpouse(i) == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary><paramref name="child"/> has this person as a spouse of one of its parent unions.</summary>
    public bool hasChildPerson(NodePersonScript child) =>
        child is not null && child.ParentConnectors().Any(c => c.hasSpouse(this));

    /// <summary><paramref name="parent"/> is a spouse of one of this person's parent unions.</summary>
    public bool hasParentPerson(NodePersonScript parent) =>
        parent is not null && ParentConnectors().Any(c => c.hasSpouse(parent));

    /// <summary>This position less that of the first union shown; (0, 0) without one.</summary>
    public Vector2 GetRelativePosisionFromDownConnector()
    {
        for (var i = 0; i < DownlinkCount; i++)
        {
            if (GetDownlink(i) is { isShowGroup: true } c)
            {
                return Position - c.Position;
            }
        }

        return Vector2.Zero;
    }

    /// <summary>After the sex was edited: every union puts its spouses in their places again.</summary>
    public void UpdateSpouseSex()
    {
        if (Info.Sex == 0)
        {
            return;
        }

        for (var i = 0; i < DownlinkCount; i++)
        {
            (GetDownlink(i) as NodeConnectorScript)?.UpdateSpousePlace();
        }
    }

    /// <summary>The sex changed from outside the record's own editing (a union placed its spouses).</summary>
    internal void SetSexFromUnion(int sex)
    {
        Info.Sex = sex;
        UpdateSprite = true;
    }

    public override string NameForList(NodeBaseScript? ex_node) => DisplayNameWithEmpty;

    /// <summary>The bounding box of the target positions of every person in the show group; (0, 0) twice with none.</summary>
    public static void GetRenderRect(ref Vector2 min, ref Vector2 max)
    {
        var shown = list.Where(p => p.isShowGroup).Select(p => p.TargetPosition).ToList();
        if (shown.Count == 0)
        {
            (min, max) = (Vector2.Zero, Vector2.Zero);
            return;
        }

        min = shown.Aggregate(Vector2.Min);
        max = shown.Aggregate(Vector2.Max);
    }

    private IEnumerable<NodeConnectorScript> ParentConnectors()
    {
        for (var i = 0; i < 2; i++)
        {
            if (GetUplink(i) is NodeConnectorScript c)
            {
                yield return c;
            }
        }
    }

    private static int CreateGuid()
    {
        int guid;
        do
        {
            guid = GuidRandom.Next(GuidMin, GuidMax + 1);
        }
        while (GetPerson(guid) is not null);

        return guid;
    }

    private static NodePersonScript Make()
    {
        var root = Root ?? throw new InvalidOperationException("The person root is not set.");
        var node = (TemplatePerson ?? DefaultTemplate).Instantiate(root.Scene, root);
        var person = node.GetComponent<NodePersonScript>() ?? node.AddComponent(new NodePersonScript());
        person.Initialize();
        return person;
    }

    private static readonly SceneTemplate DefaultTemplate = new("Person", o =>
    {
        o.AddComponent(new SpriteRenderer());
        o.AddComponent(new LineRenderer { UseWorldSpace = true });
        var p = o.AddComponent(new NodePersonScript());
        p.SpRenderer = o.GetComponent<SpriteRenderer>();
        p.line = o.GetComponent<LineRenderer>();
    });
}
