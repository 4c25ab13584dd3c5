using System.Numerics;
using KinChart.Engine;
using KinChart.Engine.Rendering;

namespace KinChart.FamilyTree;

/// <summary>
/// A union of two persons: its up-slots are the two spouses (the man in slot 0 when the sexes are known), its
/// down-list the union's children in the order the layout shows them.
/// </summary>
public sealed class NodeConnectorScript : NodeBaseScript
{
    public const int GuidMin = 1048577;
    public const int GuidMax = 2097150;

    private const int GuidBit = 1 << 20;

    /// <summary>Every connector, in creation or load order.</summary>
    public static NodeList<NodeConnectorScript> list { get; } = new();

    public static SceneObject? Root { get; set; }

    public static SceneTemplate? TemplateConnector { get; set; }

    /// <summary>Connector pictures for marital status 0 and 1.</summary>
    public static Sprite?[] RenderSprite { get; } = new Sprite?[2];

    public static Random GuidRandom { get; set; } = new();

    public NodeConnectorScript()
        : base(true)
    {
    }

    /// <summary>Bit 0 of <see cref="NodeBaseScript.Type"/>; setting it keeps the other bits and updates the picture.</summary>
    public bool MaritalStatus
    {
        get => (Type & 1) != 0;
        set
        {
            TreeHistory.Touching(this);
            Type = value ? Type | 1 : Type & ~1;
            UpdateSprite();
        }
    }

    public static NodeConnectorScript? GetConnector(int guid) => list.Find(guid);

    public static bool VerifyGuid(int guid) => guid is >= GuidMin and <= GuidMax;

    /// <summary>A new union of <paramref name="p0"/> and <paramref name="p1"/>, midway between them.</summary>
    public static NodeConnectorScript Create(NodePersonScript p0, NodePersonScript p1)
    {
        ArgumentNullException.ThrowIfNull(p0);
        ArgumentNullException.ThrowIfNull(p1);
        var connector = Make();
        connector.Position = (p0.Position + p1.Position) / 2;
        connector.Init(CreateGuid(), p0, p1);
        list.Add(connector);
        return connector;
    }

    /// <summary>
    /// A union read from a tree-file line, appended to the list; null for an empty line or a guid out of range or
    /// already taken. A non-empty line of fewer than 8 columns throws.
    /// </summary>
    public static NodeConnectorScript? Create(string data) => KeepIfRead(Make(), data, list);

    /// <summary>A union made again from its tree-file line at <paramref name="index"/> of the list, unlinked (undo).</summary>
    internal static NodeConnectorScript? Restore(string data, int index) => KeepIfRead(Make(), data, list, index);

    public override bool Init(string data)
    {
        var cols = Load(data);
        if (cols is null)
        {
            return false;
        }

        if (cols.Count < 8)
        {
            throw new FormatException("A union line of the tree file is too short.");
        }

        if (!VerifyGuid(Guid) || list.Contains(Guid))
        {
            return false;
        }

        Owner.Name = $"Connector_{Guid}";
        UpdateSprite();
        return true;
    }

    public void Init(int guid, NodePersonScript? p0, NodePersonScript? p1)
    {
        if (p0 is null || p1 is null)
        {
            return;
        }

        Guid = guid;
        p0.AddDownlink(this);
        p1.AddDownlink(this);
        Owner.Name = $"Connector_{guid}({p0.Guid}_{p1.Guid})";
        UpdateSprite();
        UpdateSpousePlace();
    }

    /// <summary>Both spouse slots are filled.</summary>
    public bool IsValidate() => GetUplink(0) is not null && GetUplink(1) is not null;

    public NodePersonScript? GetSpouse(int i) => GetUplink(i) as NodePersonScript;

    public bool hasSpouse(NodePersonScript p) => p is not null && (GetUplink(0) == p || GetUplink(1) == p);

    public NodePersonScript? GetOtherPerson(NodePersonScript me) =>
        GetUplink(0) == me ? GetSpouse(1) : GetUplink(1) == me ? GetSpouse(0) : null;

    public int GetChildCount() => DownlinkCount;

    public NodePersonScript? GetChild(int i) => GetDownlink(i) as NodePersonScript;

    /// <summary>Takes this union out of the child's parent slots.</summary>
    public void RemoveChild(NodePersonScript child)
    {
        ArgumentNullException.ThrowIfNull(child);
        for (var i = 1; i >= 0; i--)
        {
            if (child.GetUplink(i) == this)
            {
                child.RemoveUplink(i);
            }
        }
    }

    /// <summary>Ends the union: the spouses lose it and the children lose these parents.</summary>
    public void Delete()
    {
        RemoveAll();
        list.Remove(this);
        Owner.Destroy();
    }

    public void FlipMaritalStatus() => MaritalStatus = !MaritalStatus;

    /// <summary>
    /// Gives a spouse without a sex the other spouse's opposite sex, then puts the man (or the person without a sex)
    /// in slot 0. Two persons of one sex, or both unset, keep their slots.
    /// </summary>
    public void UpdateSpousePlace()
    {
        if (GetSpouse(0) is not { } s0 || GetSpouse(1) is not { } s1)
        {
            return;
        }

        switch (s0.Info.Sex, s1.Info.Sex)
        {
            case (0, 1):
                s0.SetSexFromUnion(2);
                break;
            case (0, 2):
                s0.SetSexFromUnion(1);
                break;
            case (1, 0):
                s1.SetSexFromUnion(2);
                break;
            case (2, 0):
                s1.SetSexFromUnion(1);
                break;
        }

        if (s0.Info.Sex == 2 && s1.Info.Sex != 2)
        {
            SwapUplink();
        }
    }

    public override string NameForList(NodeBaseScript? ex_node)
    {
        if (GetSpouse(0) is not { } s0 || GetSpouse(1) is not { } s1)
        {
            return string.Empty;
        }

        if (ex_node == s0)
        {
            return s1.DisplayNameWithEmpty;
        }

        return ex_node == s1 ? s0.DisplayNameWithEmpty : $"{s0.DisplayNameWithEmpty} : {s1.DisplayNameWithEmpty}";
    }

    internal static float WidthOf(in NodeRecord r) => r.IsHideGroup ? 0f : LayoutVertical ? 0.2f : 0.4f;

    /// <summary>The room between the spouses' row and the children's row.</summary>
    internal static float HeightOf(in NodeRecord r) => r.IsHideGroup ? 0f : LayoutVertical ? 2.1f : 1.4f;

    /// <summary>The room of the union, its spouses and their ancestors.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float MeasureUp(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var s0 = Spouse(in r, 0);
        var s1 = Spouse(in r, 1);
        return WidthOf(in r) + (s0 >= 0 ? UplinkWidthAt(s0) : 0f) + (s1 >= 0 ? UplinkWidthAt(s1) : 0f);
    }

    /// <summary>The room of the couple, or of the children's row when that is wider.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static float MeasureDown(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var children = 0f;
        for (var i = 0; i < r.Down.Count; i++)
        {
            children += DownlinkWidthAt(r.Down[i]);
        }

        var s0 = Spouse(in r, 0);
        var s1 = Spouse(in r, 1);
        var couple = (s0 >= 0 ? WidthAt(s0) : 0f) + WidthOf(in r) + (s1 >= 0 ? WidthAt(s1) : 0f);
        return Math.Max(children, couple);
    }

    /// <summary>How far this union stands above the first: 0.125 per place in the spouses' lists of unions.</summary>
    private float Lift => LiftOf(Slot);

    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float LiftOf(int slot)
    {
        ref var r = ref NodeStore.At(slot);
        var s0 = Spouse(in r, 0);
        var s1 = Spouse(in r, 1);
        return 0.125f * Math.Max(s0 >= 0 ? NodeStore.At(s0).Down.IndexOf(slot) : 0, s1 >= 0 ? NodeStore.At(s1).Down.IndexOf(slot) : 0);
    }

    /// <summary>Up-slot <paramref name="i"/> when it holds a person, else none.</summary>
    private static int Spouse(in NodeRecord r, int i)
    {
        var up = r.Up(i);
        return up >= 0 && !NodeStore.At(up).IsConnector ? up : NodeStore.None;
    }

    public static void ClearLinkWidthCache() => ClearWidthCaches(list.Slots);

    /// <summary>Places the spouses beside the union, the union on the border between their ancestors.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void PlaceUp(int slot, Vector2 pos)
    {
        ref var r = ref NodeStore.At(slot);
        var a = LayoutSign;
        var s0 = Spouse(in r, 0);
        var s1 = Spouse(in r, 1);
        if (r.Calling >= 0 && !NodeStore.At(r.Calling).IsSelected)
        {
            var u0 = s0 >= 0 ? UplinkWidthAt(s0) : 0f;
            var u1 = s1 >= 0 ? UplinkWidthAt(s1) : 0f;
            pos += new Vector2(a * (u0 - u1) / 2f, 0);
        }

        SetTarget(slot, pos);
        if (s0 >= 0)
        {
            PlaceNext(
                s0, new Vector2(r.Target.X - (a * (WidthOf(in r) + WidthAt(s0)) / 2f), r.Target.Y), slot);
        }

        if (s1 >= 0)
        {
            PlaceNext(
                s1, new Vector2(r.Target.X + (a * (WidthOf(in r) + WidthAt(s1)) / 2f), r.Target.Y), slot);
        }
    }

    /// <summary>Places the spouses beside the union and its children in a row centred under it.</summary>
    // Fully optimised from its first call, as NodeCache.ContinueShowHide: the pass calls it for every node.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal static void PlaceDown(int slot, Vector2 pos)
    {
        SetTarget(slot, pos);
        ref var r = ref NodeStore.At(slot);
        var a = LayoutSign;
        var lift = LiftOf(slot);
        var s0 = Spouse(in r, 0);
        if (s0 >= 0 && !NodeStore.At(s0).IsHideGroup && s0 != r.Calling)
        {
            PlaceNext(
                s0, new Vector2(r.Target.X - (a * (WidthAt(s0) + WidthOf(in r)) / 2f), r.Target.Y - lift), slot);
        }

        var s1 = Spouse(in r, 1);
        if (s1 >= 0 && !NodeStore.At(s1).IsHideGroup && s1 != r.Calling)
        {
            PlaceNext(
                s1, new Vector2(r.Target.X + (a * (WidthAt(s1) + WidthOf(in r)) / 2f), r.Target.Y - lift), slot);
        }

        var total = 0f;
        for (var i = 0; i < r.Down.Count; i++)
        {
            var child = r.Down[i];
            if (!NodeStore.At(child).IsHideGroup)
            {
                total += DownlinkWidthAt(child);
            }
        }

        var x = -a * total / 2f;
        for (var i = 0; i < r.Down.Count; i++)
        {
            var child = r.Down[i];
            if (NodeStore.At(child).IsHideGroup)
            {
                continue;
            }

            var w = DownlinkWidthAt(child);
            PlaceNext(
                child, new Vector2(r.Target.X + x + (a * w / 2f), r.Target.Y - ((HeightOf(in r) + HeightAt(child)) / 2f)), slot);
            x += a * w;
        }
    }

    /// <summary>Where this union would place <paramref name="selected"/> among its children; (0, 0) for no child of it.</summary>
    public Vector2 GetSelectedPosition(NodePersonScript selected)
    {
        var a = LayoutSign;
        var total = 0f;
        for (var i = 0; i < DownlinkCount; i++)
        {
            total += GetDownlink(i)!.DownlinkWidth;
        }

        var x = -a * total / 2f;
        for (var i = 0; i < DownlinkCount; i++)
        {
            var child = GetDownlink(i)!;
            var w = child.DownlinkWidth;
            if (child == selected)
            {
                return new Vector2(TargetPosition.X + x + (a * w / 2f) + selected.OffsetFromCenter,
                    TargetPosition.Y - ((Height + selected.Height) / 2f));
            }

            x += a * w;
        }

        return Vector2.Zero;
    }

    protected internal override void Update()
    {
        SetPictureVisible(isRenderNode);
        UpdateCulled();
        base.Update();
    }

    protected override void LateStep() => DrawUnionLine();

    /// <summary>The union's double stroke from spouse to spouse through the connector.</summary>
    private void DrawUnionLine()
    {
        if (line is not { } lines || !LinesOutdated())
        {
            return;
        }

        lines.Positions.Clear();
        if (!(State is STATE.Shown or STATE.Showing or STATE.HideWaiting) || !isRenderLine
            || GetSpouse(0) is not { } s0 || GetSpouse(1) is not { } s1)
        {
            lines.Enabled = false;
            return;
        }

        var k = InverseScale;
        var lift = Lift;
        Vector2 End(NodePersonScript spouse) =>
            spouse.isVisible ? new Vector2(spouse.Position.X - Position.X, lift + spouse.Position.Y - Position.Y) * k : Vector2.Zero;
        var p = End(s0);
        var q = End(s1);
        const float gap = 0.04f;
        var positions = lines.Positions;
        positions.Add(new Vector3(p.X, p.Y + gap, 0));
        positions.Add(new Vector3(0, gap, 0));
        positions.Add(new Vector3(q.X, q.Y + gap, 0));
        positions.Add(new Vector3(q.X, q.Y - gap, 0));
        positions.Add(new Vector3(0, -gap, 0));
        positions.Add(new Vector3(p.X, p.Y - gap, 0));
        lines.Enabled = true;
    }

    private void UpdateSprite()
    {
        if (SpRenderer is { } renderer)
        {
            renderer.Sprite = RenderSprite[Type & 1];
        }
    }

    private static int CreateGuid()
    {
        int guid;
        do
        {
            guid = GuidRandom.Next(1, NodePersonScript.GuidMax + 1) | GuidBit;
        }
        while (GetConnector(guid) is not null);

        return guid;
    }

    private static NodeConnectorScript Make()
    {
        var root = Root ?? throw new InvalidOperationException("The connector root is not set.");
        var node = (TemplateConnector ?? DefaultTemplate).Instantiate(root.Scene, root);
        var connector = node.GetComponent<NodeConnectorScript>() ?? node.AddComponent(new NodeConnectorScript());
        connector.Initialize();
        return connector;
    }

    private static readonly SceneTemplate DefaultTemplate = new("Connector", o =>
    {
        var lines = o.AddComponent(new LineRenderer { UseWorldSpace = false, Width = NodePersonScript.LineWidth, Color = Palette.Line });
        // A card of its own: one small kept picture draws faster than the sprite scaled every time.
        var sprite = o.AddComponent(new SpriteRenderer { SortingOrder = 1, Card = new CardTag() });
        var c = o.AddComponent(new NodeConnectorScript());
        c.SpRenderer = sprite;
        c.line = lines;
    });
}
