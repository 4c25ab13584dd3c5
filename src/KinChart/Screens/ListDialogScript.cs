using System.Globalization;
using KinChart.FamilyTree;
using KinChart.Localization;
using KinChart.Screens.Widgets;

namespace KinChart.Screens;

/// <summary>
/// Picks one node from a list: filtered by sex, searched by a keyword and sorted by name. The view shows
/// <see cref="ItemDataList"/> in a virtualized list (only the rows in sight exist) and hands every choice back.
/// </summary>
public sealed class ListDialogScript
{
    public enum Type
    {
        LinkParents = 0,
        LinkSpouse = 1,
        UnlinkParents = 2,
        UnlinkSpouse = 3,
        AddChild = 4,
        SelectPerson = 5,
    }

    public delegate void OnComplete(NodeBaseScript node);

    public readonly record struct ItemData(NodeBaseScript node, string text);

    /// <summary>
    /// One candidate as the list shows and searches it: its row text and, once a keyword is typed, the lowered texts the
    /// keyword is looked for in (a person's sex filters search the name itself, which differs for a nameless person).
    /// </summary>
    private struct Candidate(NodeBaseScript node, string text)
    {
        public readonly NodeBaseScript Node = node;
        public readonly string Text = text;
        public string? Lower;
        public string? LowerName;
    }

    /// <summary>
    /// Candidates in the order they were given, and in the culture's order of their texts, with the work that lowers the
    /// texts in that order once it has begun.
    /// </summary>
    private sealed class Sorted
    {
        public Sorted(Candidate[] items, int[] order, string culture)
        {
            Items = items;
            Culture = culture;
            InOrder = new Candidate[order.Length];
            for (var i = 0; i < order.Length; i++)
            {
                InOrder[i] = items[order[i]];
            }
        }

        public Candidate[] Items { get; }

        public Candidate[] InOrder { get; }

        public string Culture { get; }

        public Task? Lowering { get; set; }
    }

    // Every candidate of this opening in the culture's order of their texts: a keystroke, a filter or the sort order
    // only walks it, forwards or backwards.
    private Sorted? _candidates;

    // The candidates of the last opening or warm-up. An opening of the same nodes with the same texts takes them as they
    // are, sorted and maybe lowered already, instead of sorting and lowering a large tree's list again.
    private volatile Sorted? _lastSort;

    // Counts the closed trees, so that a warm-up still running for one does not keep its nodes once it is closed.
    private int _forgets;

    private System.Collections.Concurrent.ConcurrentDictionary<string, SortKey> _keys = [];
    private string? _keysCulture;
    private bool _shown;

    public string TitleText { get; private set; } = string.Empty;

    public string YesText { get; private set; } = string.Empty;

    public string NoText { get; private set; } = string.Empty;

    /// <summary>The sex filters are offered (a person list that is not about couples).</summary>
    public bool FilterShown { get; private set; }

    /// <summary>State 1 = included.</summary>
    public SwitchScript FilterMale { get; } = new();

    public SwitchScript FilterFemale { get; } = new();

    public SwitchScript FilterUnknown { get; } = new();

    /// <summary>State 0 ascending, 1 descending.</summary>
    public SwitchScript SortOrder { get; } = new();

    public string FilterKeyword { get; set; } = string.Empty;

    public Type type { get; private set; }

    public IReadOnlyList<NodeBaseScript?>? NodeListOriginal { get; private set; }

    public List<ItemData> ItemDataList { get; } = new(64);

    public NodePersonScript? SelectedNode { get; private set; }

    public int ItemIndex { get; private set; } = -1;

    public bool OkInteractable => ItemIndex >= 0 && ItemIndex < ItemDataList.Count;

    /// <summary>
    /// The number of listed items, and only that, in plain decimal: the list holds persons or couples, so a word
    /// beside the number would be wrong for one of them.
    /// </summary>
    public string ListCount => ItemDataList.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>Counts the rebuilds of the list: each one shows the list from its top, even with the same rows.</summary>
    public int Rebuilds { get; private set; }

    /// <summary>After the list was rebuilt or the choice changed.</summary>
    public event Action? Changed;

    private OnComplete? callback;

    public bool isShown() => _shown;

    public void Show(Type type, IReadOnlyList<NodeBaseScript?> node_list, NodePersonScript? selected_node, OnComplete? callback)
    {
        _shown = true;
        this.type = type;
        NodeListOriginal = node_list;
        SelectedNode = selected_node;
        this.callback = callback;
        ItemIndex = -1;
        SortOrder.State = 0;
        FilterMale.State = FilterFemale.State = FilterUnknown.State = 1;
        FilterKeyword = string.Empty;
        _candidates = null;
        var (title, yes, filters) = type switch
        {
            Type.LinkParents => ("LinkParents", "Link", false),
            Type.LinkSpouse => ("LinkSpouse", "Link", true),
            Type.UnlinkParents => ("UnlinkParents", "Unlink", false),
            Type.UnlinkSpouse => ("UnlinkSpouse", "Unlink", false),
            Type.AddChild => ("SelectSpouse", "Add", false),
            _ => ("SelectPerson", "Select", true),
        };
        TitleText = LocalizeText.GetText(title);
        YesText = LocalizeText.GetText(yes);
        NoText = LocalizeText.GetText("Cancel");
        FilterShown = filters;
        if (type == Type.LinkSpouse)
        {
            if (selected_node?.Info.Sex == 2)
            {
                FilterFemale.State = 0;
            }
            else if (selected_node?.Info.Sex == 1)
            {
                FilterMale.State = 0;
            }
        }

        UpdateNodeList();
    }

    /// <summary>
    /// Confirms (true: the callback gets the chosen node, when there is one) or cancels, and hides. The callback runs
    /// first, while the dialog still stands with its list, so what it does comes before the dialog goes.
    /// </summary>
    public void Hide(bool selected)
    {
        try
        {
            if (selected && callback is { } call && ItemIndex >= 0 && ItemIndex < ItemDataList.Count)
            {
                call(ItemDataList[ItemIndex].node);
            }
        }
        finally
        {
            ItemDataList.Clear();
            _candidates = null;
            NodeListOriginal = null;
            SelectedNode = null;
            callback = null;
            ItemIndex = -1;
            _shown = false;
            Changed?.Invoke();
        }
    }

    public void UpdateNodeList()
    {
        if (NodeListOriginal is not { Count: > 0 } candidates)
        {
            return;
        }

        FilterKeyword = FilterKeyword.Trim();
        var culture = CultureInfo.CurrentCulture;
        if (_candidates is null || _candidates.Culture != culture.Name)
        {
            _candidates = Prepare(candidates, culture);
            if (_candidates.Lowering is null && _candidates.InOrder.Length >= 4096)
            {
                // Lowered on a worker while the user looks at the list and reaches for the keyboard: made at the first
                // keystroke, they were most of its wait in a large tree.
                var prepared = _candidates.InOrder;
                _candidates.Lowering = Task.Run(() => Lower(prepared, culture));
            }
        }

        var keyword = FilterKeyword.ToLower(culture);
        if (keyword.Length > 0)
        {
            if (_candidates.Lowering is null)
            {
                Lower(_candidates.InOrder, culture);
                _candidates.Lowering = Task.CompletedTask;
            }

            // A keystroke before the worker is done waits for the rest of it.
            _candidates.Lowering.Wait();
        }

        ItemDataList.Clear();
        ItemIndex = -1;
        var bySex = (FilterMale.State == 0 || FilterFemale.State == 0 || FilterUnknown.State == 0) && candidates[0] is NodePersonScript;
        var all = _candidates.InOrder;
        var descending = SortOrder.State == 1;
        for (var k = 0; k < all.Length; k++)
        {
            ref readonly var c = ref all[descending ? all.Length - 1 - k : k];
            if (bySex)
            {
                if (c.Node == SelectedNode || c.Node is not NodePersonScript person)
                {
                    continue;
                }

                var sex = person.Info.Sex;
                if (!((FilterFemale.State == 1 && sex == 2) || (FilterMale.State == 1 && sex == 1) || (FilterUnknown.State == 1 && sex == 0)))
                {
                    continue;
                }

                if (keyword.Length > 0 && !c.LowerName!.Contains(keyword, StringComparison.Ordinal))
                {
                    continue;
                }
            }
            else if (keyword.Length > 0 && !c.Lower!.Contains(keyword, StringComparison.Ordinal))
            {
                continue;
            }

            ItemDataList.Add(new ItemData(c.Node, c.Text));
        }

        Rebuilds++;
        Changed?.Invoke();
    }

    /// <summary>
    /// The candidates with their row texts, sorted by the culture's comparison through sort keys, each made once per
    /// text and kept: comparing keys is a byte comparison, where comparing the texts themselves costs the culture's
    /// rules at every step. A person's row reads the same in every list, whichever node the list is about.
    /// </summary>
    private Sorted Prepare(IReadOnlyList<NodeBaseScript?> nodes, CultureInfo culture)
    {
        if (_lastSort is { } last && last.Culture == culture.Name && Holds(last.Items, nodes))
        {
            return last;
        }

        var items = new Candidate[nodes.Count];
        var count = 0;
        foreach (var node in nodes)
        {
            if (node is not null)
            {
                items[count++] = new Candidate(node, node.NameForList(SelectedNode));
            }
        }

        Array.Resize(ref items, count);
        return _lastSort = new Sorted(items, SortOrderOf(items, culture, KeysFor(culture)), culture.Name);
    }

    /// <summary>Whether <paramref name="items"/> are <paramref name="nodes"/> with the texts they have now, in their order.</summary>
    private bool Holds(Candidate[] items, IReadOnlyList<NodeBaseScript?> nodes)
    {
        var k = 0;
        foreach (var node in nodes)
        {
            if (node is null)
            {
                continue;
            }

            if (k == items.Length || items[k].Node != node || !string.Equals(items[k].Text, node.NameForList(SelectedNode), StringComparison.Ordinal))
            {
                return false;
            }

            k++;
        }

        return k == items.Length;
    }

    /// <summary>The places of <paramref name="items"/> in the culture's order of their texts.</summary>
    private static int[] SortOrderOf(Candidate[] items, CultureInfo culture, System.Collections.Concurrent.ConcurrentDictionary<string, SortKey> keys)
    {
        var count = items.Length;
        var sortKeys = new SortKey[count];
        var missing = new List<int>();
        for (var i = 0; i < count; i++)
        {
            if (!keys.TryGetValue(items[i].Text, out sortKeys[i]!))
            {
                missing.Add(i);
            }
        }

        // A first look at a large tree makes tens of thousands of keys: on every core.
        var compare = culture.CompareInfo;
        Parallel.For(0, missing.Count, new ParallelOptions { MaxDegreeOfParallelism = missing.Count < 2048 ? 1 : -1 }, m =>
        {
            var i = missing[m];
            sortKeys[i] = compare.GetSortKey(items[i].Text);
        });
        foreach (var i in missing)
        {
            keys.TryAdd(items[i].Text, sortKeys[i]);
        }

        // Keys and places sort together; the candidates move once, into their order.
        var order = new int[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }

        Array.Sort(sortKeys, order, KeyOrder);
        return order;
    }

    private static readonly Comparer<SortKey> KeyOrder = Comparer<SortKey>.Create(SortKey.Compare);

    /// <summary>The lowered texts for the keyword to be looked for in, made once per opening.</summary>
    private static void Lower(Candidate[] candidates, CultureInfo culture)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = candidates.Length < 4096 ? 1 : -1 };
        Parallel.For(0, (candidates.Length + 1023) / 1024, options, chunk =>
        {
            var end = Math.Min(candidates.Length, (chunk + 1) * 1024);
            for (var i = chunk * 1024; i < end; i++)
            {
                ref var c = ref candidates[i];
                c.Lower = c.Text.ToLower(culture);
                if (c.Node is NodePersonScript person)
                {
                    var name = person.DisplayName;
                    c.LowerName = name == c.Text ? c.Lower : name.ToLower(culture);
                }
            }
        });
    }

    /// <summary>
    /// Sorts and lowers the list of <paramref name="nodes"/>, as an opening about no person would, on a worker thread: the
    /// first look at a large tree's list then finds it made, as long as the names have not changed since. The culture's
    /// sort keys cannot be made faster than about a microsecond each.
    /// </summary>
    public Task WarmUp(IReadOnlyList<NodeBaseScript> nodes)
    {
        var forgets = Volatile.Read(ref _forgets);
        var culture = CultureInfo.CurrentCulture;
        var keys = KeysFor(culture);
        var items = new Candidate[nodes.Count];
        for (var i = 0; i < items.Length; i++)
        {
            items[i] = new Candidate(nodes[i], nodes[i].NameForList(null));
        }

        return Task.Run(() =>
        {
            var sorted = new Sorted(items, SortOrderOf(items, culture, keys), culture.Name);
            Lower(sorted.InOrder, culture);
            sorted.Lowering = Task.CompletedTask;
            if (Volatile.Read(ref _forgets) == forgets)
            {
                Interlocked.Exchange(ref _lastSort, sorted);
                if (Volatile.Read(ref _forgets) != forgets)
                {
                    Interlocked.CompareExchange(ref _lastSort, null, sorted);
                }
            }
        });
    }

    /// <summary>Lets go of the candidates kept for the next opening: they hold the nodes of a tree that was closed.</summary>
    public void Forget()
    {
        Interlocked.Increment(ref _forgets);
        _lastSort = null;
    }

    /// <summary>The kept keys of <paramref name="culture"/>.</summary>
    private System.Collections.Concurrent.ConcurrentDictionary<string, SortKey> KeysFor(CultureInfo culture)
    {
        // A new table for a new culture, not the old one emptied: a warm-up still running for the old culture
        // keeps filling the old table and cannot mix its keys into the new one.
        if (_keysCulture != culture.Name)
        {
            _keys = [];
            _keysCulture = culture.Name;
        }

        return _keys;
    }

    /// <summary>
    /// The years line of an item, as the name labels write it on one line, so that namesakes and unnamed persons
    /// can be told apart: a person's own; for a union, its spouses' in the order of its name (the person the list is
    /// about left out), "-" for a spouse without years. Empty when there are no years at all.
    /// </summary>
    public string YearsLine(ItemData item)
    {
        switch (item.node)
        {
            case NodePersonScript person:
                return Years(person);
            case NodeConnectorScript union when union.GetSpouse(0) is { } s0 && union.GetSpouse(1) is { } s1:
                if (s0 == SelectedNode || s1 == SelectedNode)
                {
                    return Years(s0 == SelectedNode ? s1 : s0);
                }

                var (a, b) = (Years(s0), Years(s1));
                return a.Length == 0 && b.Length == 0 ? string.Empty : $"{(a.Length > 0 ? a : "-")} : {(b.Length > 0 ? b : "-")}";
            default:
                return string.Empty;
        }

        static string Years(NodePersonScript person)
        {
            int birth = 0, death = 0, age = 0;
            person.Info.GetBirthDeathAge(ref birth, ref death, ref age);
            return PersonNameScript.GetDisplayAge(birth, death, age, multiline: false);
        }
    }

    /// <summary>
    /// The keyword field's text changed: the list is rebuilt for it, unless it is the keyword the list already holds.
    /// That is the field showing the trimmed keyword back when the user leaves it (as a click on a row does), and a
    /// rebuild then would drop the row just chosen.
    /// </summary>
    public void OnKeywordChanged(string text)
    {
        if (text != FilterKeyword)
        {
            FilterKeyword = text;
            UpdateNodeList();
        }
    }

    public void OnClickClearKeyword()
    {
        if (FilterKeyword.Length > 0)
        {
            FilterKeyword = string.Empty;
            UpdateNodeList();
        }
    }

    /// <summary>A tap on row <paramref name="index"/>: chooses its item, or clears the choice when it was chosen.</summary>
    public void OnClickListItem(int index)
    {
        ItemIndex = index == ItemIndex || index < 0 || index >= ItemDataList.Count ? -1 : index;
        Changed?.Invoke();
    }
}
