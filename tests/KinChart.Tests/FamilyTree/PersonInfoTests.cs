/*
 * Checks how a person's record cleans text, limits the sex value, and derives years and age from
 * birth and death dates. Each test works on a fresh record without a scene or node.
 */
using KinChart.Dates;
using KinChart.FamilyTree;
using KinChart.Tests.Dates;

namespace KinChart.Tests.FamilyTree;

public sealed class PersonInfoTests
{
    [Theory]
    [InlineData("山田\r\n太郎", "山田 太郎")]
    [InlineData("a\nb\rc", "a b c")]
    [InlineData("a\tb", "a    b")]
    [InlineData("\r\n\r", "  ")]
    public void Names_and_the_additional_line_are_cleaned_of_breaks_and_tabs(string raw, string clean)
    {
        // The raw string goes into the name parts, Additional and Memo alike. CR LF counts as one
        // break, so "\r\n\r" gives two spaces, while a tab gives four. Memo keeps its text
        // unchanged.
        var info = new PersonInfoScript();
        info.Name.Set(raw, raw, raw, raw);
        info.Additional = raw;
        info.Memo = raw;

        Assert.True(info.Name.Equals(clean, clean, clean, clean));
        Assert.Equal(clean, info.Additional);
        Assert.Equal(raw, info.Memo);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 2)]
    public void Only_the_three_sex_values_are_kept(int value, int stored) =>
        Assert.Equal(stored, new PersonInfoScript { Sex = value }.Sex);

    [Fact]
    public void Years_and_age_come_from_birth_and_death()
    {
        // The current date is pinned because a living person's age is counted up to today.
        using var _ = Today.Fix();
        var info = new PersonInfoScript
        {
            Birth = new EraDate(EraDate.TID_CommonEra, 1990, 12, 18),
            Death = new EraDate(EraDate.TID_Alive, 0, 0, 0),
        };
        int birth = 0, death = 0, age = 0;
        info.GetBirthDeathAge(ref birth, ref death, ref age);
        Assert.Equal((1990, 0, 35), (birth, death, age));

        // 2020 less 1990 is 30, but 1 January falls before the birthday on 18 December, so the age
        // is 29.
        info.Death = new EraDate(EraDate.TID_CommonEra, 2020, 1, 1);
        info.GetBirthDeathAge(ref birth, ref death, ref age);
        Assert.Equal((1990, 2020, 29), (birth, death, age));

        info.Clear();
        info.GetBirthDeathAge(ref birth, ref death, ref age);
        Assert.Equal((0, 0, -1), (birth, death, age));
    }
}
