using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.Localization;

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
    public static NodeList<NodePersonScript> list { get; } = new();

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

    private bool _labelStale;

    public NodePersonScript()
        : base(false)
    {
    }

    public PersonInfoScript Info { get; private set; } = new();

    public PersonFaceScript Face { get; } = new();

    /// <summary>The photo, or none; a new or removed photo set here is written to or deleted from the face file.</summary>
    public Engine.Rendering.Sprite? FaceSprite
    {
        get => Face.GetFaceSprite();
        set => Face.SetFace(value, Info.Sex, save_file: true);
    }

    /// <summary>Shows the picture for another sex index; the face file is left alone.</summary>
    public int FaceGender
    {
        set => Face.SetGender(value);
    }

    /// <summary>The label may be shown; the person menu clears it while it is open.</summary>
    public bool NameVisible { get; set; } = true;

    /// <summary>Lay out label and picture again in the next frame.</summary>
    public bool UpdateSprite { get; set; }

    public bool UpdateNameFlag { get; set; }

    /// <summary>The person's name label; made when the person is first drawn.</summary>
    public PersonNameScript? NameObj { get; private set; }

    /// <summary>The name on one line, in the order of the settings.</summary>
    public string DisplayName => PersonNameScript.GetDisplayName(Info.Name.Family, Info.Name.Given, false);

    public string DisplayNameWithEmpty => IsNameEmpty ? LocalizeText.GetText("NameEmpty") : DisplayName;

    private bool IsNameEmpty => Info.Name.Family.Length == 0 && Info.Name.Given.Length == 0;

    public static NodePersonScript? GetPerson(int guid) => list.Find(guid);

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

    /// <summary>
    /// A person read from a tree-file line, appended to the list; null when its guid is out of range or already
    /// taken (the half-made node is removed again). A line too short, empty or with a sex that is not a number throws.
    /// </summary>
    public static NodePersonScript? Create(string data) => KeepIfRead(Make(), data, list);

    /// <summary>A person made again from its tree-file line at <paramref name="index"/> of the list, unlinked (undo).</summary>
    internal static NodePersonScript? Restore(string data, int index) => KeepIfRead(Make(), data, list, index);

    public override bool Init(string data)
    {
        var cols = Load(data) ?? throw new FormatException("The tree file has an empty person line.");
        if (cols.Count < SaveStringCols + 17)
        {
            throw new FormatException("A person line of the tree file is too short.");
        }

        Info.Load(cols, SaveStringCols);
        if (!VerifyGuid(Guid) || list.Contains(Guid))
        {
            return false;
        }

        Owner.Name = $"Person_{Guid}";
        Face.Init(SpRenderer, Guid);
        Face.Load(Info.Sex);
        return true;
    }

    public override void AppendSaveString(System.Text.StringBuilder b)
    {
        base.AppendSaveString(b);
        b.Append(SaveStringSplit);
        Info.AppendSaveString(b);
    }

    public override void Initialize()
    {
        base.Initialize();
        UpdateSprite = true;
    }

    public void Init(int guid, int gender_index)
    {
        Guid = guid;
        Owner.Name = $"Person_{guid}";
        Info.Clear();
        Info.Sex = gender_index;
        Face.Init(SpRenderer, guid);
        Face.SetFace(null, Info.Sex);
    }

    /// <summary>Deletes the person with all its unions, and its face file with <paramref name="face_delete"/>; spouses and children stay.</summary>
    public void Delete(bool face_delete = false)
    {
        if (face_delete)
        {
            Face.Delete();
        }

        Face.Detach();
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
        TreeHistory.Touching(this);
        Info.Sex = sex;
        Face.SetGender(sex);
        UpdateSprite = true;
    }

    internal static float WidthOf(in NodeRecord r) => r.IsHideGroup ? 0f : LayoutVertical ? 0.7f : 1.1f;

    internal static float HeightOf(in NodeRecord r) => r.IsHideGroup ? 0f : LayoutVertical ? 1.7f : 0.9f;

    /// <summary>The room of the person and its parents' unions above it.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float MeasureUp(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var sum = (r.Up0 >= 0 ? UplinkWidthAt(r.Up0) : 0f) + (r.Up1 >= 0 ? UplinkWidthAt(r.Up1) : 0f);
        return Math.Max(WidthOf(in r), sum);
    }

    /// <summary>The room of the person and its unions below it.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float MeasureDown(int slot) => Math.Max(WidthOf(in NodeStore.At(slot)), UnionWidths(slot));

    /// <summary>The shift that centres the person and its unions on the place its parents' row gave it.</summary>
    public float OffsetFromCenter => OffsetFromCenterOf(Slot);

    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float OffsetFromCenterOf(int slot)
    {
        var sum = UnionWidths(slot);
        ref var r = ref NodeStore.At(slot);
        if (r.Down.Count == 0 || sum == 0)
        {
            return 0f;
        }

        var first = r.Down[0];
        var inSlot0 = NodeStore.At(first).Up0 == slot;
        var sign = (inSlot0 ? -1f : 1f) * LayoutSign;
        return sign * (sum - DownlinkWidthAt(first) + WidthOf(in r) + WidthAt(first)) / 2f;
    }

    public static void ClearLinkWidthCache() => ClearWidthCaches(list.Slots);

    /// <summary>Places the parents' unions above the person: a husband's ancestors outside his first union, a wife's on the other side.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void PlaceUp(int slot, Vector2 pos)
    {
        SetTarget(slot, pos);
        ref var r = ref NodeStore.At(slot);
        var a = LayoutSign;
        var width = UplinkWidthAt(slot);
        var x = -a * width / 2f;
        for (var i = 0; i < 2; i++)
        {
            var c = r.Up(i);
            if (c < 0)
            {
                continue;
            }

            var shift = 0f;
            if (!r.IsSelected)
            {
                var w = (WidthOf(in r) + WidthAt(c)) / 2f;
                var h = width / 2f;
                shift = r.Down.Count > 0 && NodeStore.At(r.Down[0]).Up0 == slot ? w - h : h - w;
            }

            var above = UplinkWidthAt(c);
            x += a * above / 2f;
            PlaceNext(
                c, new Vector2(r.Target.X + (a * shift) + x, r.Target.Y + ((HeightOf(in r) + HeightAt(c)) / 2f)), slot);
            x += a * above / 2f;
        }
    }

    /// <summary>Places the person's unions beside it, each further one on the same side and a little higher.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void PlaceDown(int slot, Vector2 pos)
    {
        ref var r = ref NodeStore.At(slot);
        if (r.Down.Count == 0 || (r.Calling >= 0 && r.Down.Contains(r.Calling)))
        {
            SetTarget(slot, pos);
            return;
        }

        // The target is set once, shift included: a target that changes wakes the node.
        var uplinks = (r.Up0 < 0 ? 0 : 1) + (r.Up1 < 0 ? 0 : 1);
        SetTarget(slot, !r.IsSelected || uplinks == 1 ? pos + new Vector2(OffsetFromCenterOf(slot), 0) : pos);
        var a = LayoutSign;
        float d = 0, s = a;
        for (var i = 0; i < r.Down.Count; i++)
        {
            var u = r.Down[i];
            if (i == 0)
            {
                d = (WidthOf(in r) + WidthAt(u)) / 2f;
                s = NodeStore.At(u).Up0 == slot ? a : -a;
            }
            else
            {
                d += DownlinkWidthAt(u) / 2f;
            }

            if (NodeStore.At(u).IsHideGroup)
            {
                continue;
            }

            PlaceNext(u, new Vector2(r.Target.X + (s * d), r.Target.Y + (0.125f * i)), slot);
            d += DownlinkWidthAt(u) / 2f;
        }
    }

    protected internal override void Update()
    {
        SetPictureVisible(isRenderNode);
        UpdateCulled();
        UpdateLabelVisibility();
        // A request for every label waits for nodes that stand, once for all of them.
        if ((UpdateLayout && !Standing) || UpdateSprite || UpdateNameFlag || (_labelStale && isRenderNode))
        {
            UpdateNameAndIcon();
        }

        base.Update();

        // The state may have just become shown, and a node at rest sleeps from the next frame on.
        UpdateLabelVisibility();
    }

    protected override bool HasPendingWork => UpdateNameFlag || UpdateSprite;

    protected override void LateStep()
    {
        DrawLinks();
        if (isRenderNode && NameObj is { IsShown: true } label)
        {
            var at = Position + PersonNameScript.NodeOffset;
            label.Owner.LocalPosition = new Vector3(at, 0);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateNameFlag = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        NameObj?.Hide();
    }

    protected override void OnDestroy()
    {
        NameObj?.Delete();
        NameObj = null;
        SpRenderer?.Card = null;
        base.OnDestroy();
    }

    /// <summary>The label shows while the node is shown and in view, unless the person menu keeps it hidden.</summary>
    private void UpdateLabelVisibility()
    {
        if (NameObj is not { } label)
        {
            return;
        }

        if (!isRenderNode || State == STATE.Hiding || !NameVisible)
        {
            if (label.IsShown)
            {
                label.Hide();
            }
        }
        else if (State == STATE.Shown && !label.IsShown)
        {
            label.Owner.LocalPosition = new Vector3(Position + PersonNameScript.NodeOffset, 0);
            label.Show();
        }
    }

    /// <summary>
    /// Fills the label from the record. A person never drawn yet gets its label when it first is: a large tree keeps
    /// no labels for the many persons nobody has looked at.
    /// </summary>
    private void UpdateNameAndIcon()
    {
        UpdateSprite = false;
        UpdateNameFlag = false;
        if (NameObj is null && (!isRenderNode || NameRoot is null))
        {
            _labelStale = true;
        }
        else
        {
            _labelStale = false;
            if (NameObj is null)
            {
                // Picture and label are drawn as one card.
                NameObj = PersonNameScript.Create(NameRoot!, Guid);
                SpRenderer?.Card = NameObj.Card;
            }
            int birth = 0, death = 0, age = 0;
            Info.GetBirthDeathAge(ref birth, ref death, ref age);
            NameObj.ReLayout(Info.Name.Family, Info.Name.Given, birth, death, age, Info.Additional);
            UpdateLabelVisibility();
        }

        if (State == STATE.Shown)
        {
            SetScale(GetScale(false));
        }
    }

    /// <summary>The lines up to the parents' unions: down from each union to a bar, along it, and down to the person.</summary>
    private void DrawLinks()
    {
        if (line is not { } lines || !LinesOutdated())
        {
            return;
        }

        lines.Positions.Clear();
        if (!(State is STATE.Shown or STATE.Showing or STATE.HideWaiting) || !isRenderLine)
        {
            lines.Enabled = false;
            return;
        }

        var c0 = GetUplink(0);
        var c1 = GetUplink(1);
        var twoParents = c0 is { isShowGroup: true } && c1 is { isShowGroup: true };
        var k = InverseScale;
        var r = twoParents && !IsSelected ? GetRelativePosisionFromDownConnector().X : 0f;
        for (var slot = 0; slot < 2; slot++)
        {
            if (GetUplink(slot) is not { isVisible: true } c)
            {
                continue;
            }

            var other = GetUplink(1 - slot);
            var delta = c.Position - Position;
            var drop = LayoutVertical ? 1.47f : 0.65f;
            var isLeft = other is not null && c.Position.X < other.Position.X;
            if (twoParents && !IsSelected && ((r < 0 && isLeft) || (r > 0 && !isLeft)))
            {
                drop += 0.1f;
            }

            var e = twoParents ? (isLeft ? -0.05f : 0.05f) : 0f;
            var h = delta.Y < drop ? 0f : delta.Y - drop;
            var positions = lines.Positions;
            if (slot == 0)
            {
                positions.Add(new Vector3(delta * k, 0));
                positions.Add(new Vector3(delta.X * k, h * k, 0));
                positions.Add(new Vector3(e * k, h * k, 0));
                positions.Add(new Vector3(e * k, 0, 0));
            }
            else
            {
                positions.Add(new Vector3(e * k, 0, 0));
                positions.Add(new Vector3(e * k, h * k, 0));
                positions.Add(new Vector3(delta.X * k, h * k, 0));
                positions.Add(new Vector3(delta * k, 0));
            }
        }

        lines.Enabled = lines.Positions.Count > 0;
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

    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float UnionWidths(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var sum = 0f;
        for (var i = 0; i < r.Down.Count; i++)
        {
            sum += DownlinkWidthAt(r.Down[i]);
        }

        return sum;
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
        var lines = o.AddComponent(new LineRenderer { UseWorldSpace = false, Width = LineWidth, Color = Palette.Line });
        var sprite = o.AddComponent(new SpriteRenderer { SortingOrder = 2 });
        var p = o.AddComponent(new NodePersonScript());
        p.SpRenderer = sprite;
        p.line = lines;
    });

    /// <summary>Link lines in canvas units: about 1.5 pixels at the standard zoom.</summary>
    internal const float LineWidth = 0.012f;
}
