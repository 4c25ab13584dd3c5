/*
 * Pairs a drop-down with a list of integers, so that the option at index i stands for the value at
 * index i. DDGroup fills it through InitType, InitTypeJapanese or Update, reads the choice from
 * SelectedValue and restores one with Set. Every fill replaces values and options together.
 */
using KinChart.Localization;
using KinChart.Screens.Widgets;

namespace KinChart.Dates;

/// <summary>One drop-down list of the date pickers with the numbers behind its options.</summary>
public sealed class DDSet(DropDown dd)
{
    public DropDown DD { get; } = dd;

    public List<int>? ValueList { get; private set; }

    /// <summary>The value behind the chosen option; 0 before the first fill.</summary>
    public int SelectedValue => ValueList is { } values && DD.SelectedIndex < values.Count ? values[DD.SelectedIndex] : 0;

    /// <summary>
    /// A value not in the list selects option 0; before the first fill the call does nothing.
    /// </summary>
    public void Set(int val)
    {
        if (ValueList is not { } values)
        {
            return;
        }

        var i = values.IndexOf(val);
        DD.Select(i < 0 ? 0 : i);
    }

    public void InitType(bool type_death)
    {
        var values = new List<int> { EraDate.TID_Alive };
        var names = new List<string> { "-" };
        if (type_death)
        {
            values.Add(EraDate.TID_Unknown);
            names.Add(LocalizeText.GetText("DateUnknown"));
        }

        values.Add(EraDate.TID_CommonEra);
        names.Add(LocalizeText.GetText("DateCommonEra"));
        Fill(values, names);
    }

    public void InitTypeJapanese(bool type_death)
    {
        var values = new List<int> { EraDate.TID_Alive };
        var names = new List<string> { "-" };
        if (type_death)
        {
            values.Add(EraDate.TID_Unknown);
            names.Add("不明");
        }

        values.Add(EraDate.TID_CommonEra);
        names.Add("西暦");
        var ids = EraDateWarekiGengo.GetIdList(EraDateWarekiGengo.GetId("大宝"), EraDateWarekiGengo.GengoIDLastNow);
        // Adds the ids from the end of the list, so its last era comes right after 西暦.
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            values.Add(ids[i]);
            names.Add(EraDateWarekiGengo.GetName(ids[i]));
        }

        Fill(values, names);
    }

    /// <summary>"-" (value 0) first, then the given options; selects <paramref name="selected_name"/> or "-".</summary>
    public void Update(List<int> value_list, List<string> name_list, string selected_name)
    {
        ArgumentNullException.ThrowIfNull(value_list);
        ArgumentNullException.ThrowIfNull(name_list);
        // The extra 0 and "-" shift both lists by one, so value_list[0] sits at option 1. The two
        // inputs must match in length and order.
        var values = new List<int>(value_list.Count + 1) { 0 };
        values.AddRange(value_list);
        var names = new List<string>(name_list.Count + 1) { "-" };
        names.AddRange(name_list);
        ValueList = values;
        DD.SetOptions(names);
        // Matches by text, so the first of two equal names wins, and a name not offered resets the
        // choice to 0.
        var i = names.IndexOf(selected_name);
        DD.Select(i < 0 ? 0 : i);
    }

    private void Fill(List<int> values, List<string> names)
    {
        ValueList = values;
        DD.SetOptions(names);
        DD.Select(0);
    }
}
