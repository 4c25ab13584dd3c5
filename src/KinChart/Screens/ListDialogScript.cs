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
        var keyword = FilterKeyword.ToLower(culture);
        ItemDataList.Clear();
        ItemIndex = -1;
        var bySex = (FilterMale.State == 0 || FilterFemale.State == 0 || FilterUnknown.State == 0) && candidates[0] is NodePersonScript;
        foreach (var node in candidates)
        {
            if (node is null)
            {
                continue;
            }

            if (bySex)
            {
                if (node == SelectedNode || node is not NodePersonScript person)
                {
                    continue;
                }

                var sex = person.Info.Sex;
                if (!((FilterFemale.State == 1 && sex == 2) || (FilterMale.State == 1 && sex == 1) || (FilterUnknown.State == 1 && sex == 0)))
                {
                    continue;
                }

                if (keyword.Length > 0 && !person.DisplayName.ToLower(culture).Contains(keyword, StringComparison.Ordinal))
                {
                    continue;
                }

                ItemDataList.Add(new ItemData(person, person.NameForList(null)));
            }
            else
            {
                var text = node.NameForList(SelectedNode);
                if (keyword.Length > 0 && !text.ToLower(culture).Contains(keyword, StringComparison.Ordinal))
                {
                    continue;
                }

                ItemDataList.Add(new ItemData(node, text));
            }
        }

        Sort(culture, SortOrder.State == 1);
        Rebuilds++;
        Changed?.Invoke();
    }

    /// <summary>
    /// Sorts by the culture's comparison through sort keys, each made once per text and kept: comparing keys is a
    /// byte comparison, where comparing the texts themselves costs the culture's rules at every step.
    /// </summary>
    private void Sort(CultureInfo culture, bool descending)
    {
        var keys = KeysFor(culture);
        var entries = new (ItemData Item, SortKey Key)[ItemDataList.Count];
        var missing = new List<int>();
        for (var i = 0; i < entries.Length; i++)
        {
            var item = ItemDataList[i];
            if (keys.TryGetValue(item.text, out var key))
            {
                entries[i] = (item, key);
            }
            else
            {
                entries[i] = (item, null!);
                missing.Add(i);
            }
        }

        // A first look at a large tree makes tens of thousands of keys: on every core.
        var compare = culture.CompareInfo;
        Parallel.For(0, missing.Count, new ParallelOptions { MaxDegreeOfParallelism = missing.Count < 2048 ? 1 : -1 }, m =>
        {
            var i = missing[m];
            entries[i].Key = compare.GetSortKey(entries[i].Item.text);
        });
        foreach (var i in missing)
        {
            keys.TryAdd(entries[i].Item.text, entries[i].Key);
        }

        if (descending)
        {
            Array.Sort(entries, static (a, b) => SortKey.Compare(b.Key, a.Key));
        }
        else
        {
            Array.Sort(entries, static (a, b) => SortKey.Compare(a.Key, b.Key));
        }

        for (var i = 0; i < entries.Length; i++)
        {
            ItemDataList[i] = entries[i].Item;
        }
    }

    /// <summary>
    /// Makes the sort keys of <paramref name="texts"/> on a worker thread, so that the first look at a large tree's
    /// list finds them ready; the culture's keys cannot be made faster than about a microsecond each.
    /// </summary>
    public Task WarmUp(IReadOnlyList<string> texts)
    {
        var culture = CultureInfo.CurrentCulture;
        var keys = KeysFor(culture);
        return Task.Run(() =>
        {
            foreach (var text in texts)
            {
                keys.TryAdd(text, culture.CompareInfo.GetSortKey(text));
            }
        });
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
