namespace KinChart.Screens;

/// <summary>A group of mutually exclusive toggles read and set as one index.</summary>
public sealed class ToggleGroupHelper
{
    public ToggleGroupHelper(int count)
    {
        Group = new ToggleGroup();
        Toggles = Enumerable.Range(0, count).Select(_ => new Toggle(Group)).ToArray();
        for (var i = 0; i < Toggles.Length; i++)
        {
            var index = i;
            Toggles[i].ValueChanged += on =>
            {
                if (on)
                {
                    OnValueChanged?.Invoke(index);
                }
            };
        }
    }

    public ToggleGroup Group { get; }

    public Toggle[] Toggles { get; }

    public Action<int>? OnValueChanged { get; set; }

    /// <summary>The first toggle that is on, −1 for none. Set while hidden: all are switched off first.</summary>
    public int Index
    {
        get => Array.FindIndex(Toggles, t => t.IsOn);
        set
        {
            if (!Group.Shown)
            {
                foreach (var t in Toggles)
                {
                    t.IsOn = false;
                }
            }

            if (value >= 0 && value < Toggles.Length)
            {
                Toggles[value].IsOn = true;
            }
        }
    }
}
