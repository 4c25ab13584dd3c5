/*
 * Creates the persons first, then joins each couple through a union node that carries their
 * children as down-links, and hands back one person from the middle generation, who has both
 * parents and children.
 */
using System.Numerics;
using KinChart.Dates;

namespace KinChart.FamilyTree;

/// <summary>
/// A small family to look at before any tree is stored: three generations, a person with two unions and a child
/// with adoptive parents. Returns the person to select.
/// </summary>
public static class SampleFamily
{
    public static NodePersonScript Build()
    {
        var taro = Person(1, "山田", "太郎", 1932);
        var hanako = Person(2, "山田", "花子", 1936);
        var ken = Person(1, "佐藤", "健", 1938);
        var sachiko = Person(2, "佐藤", "幸子", 1940);
        var ichiro = Person(1, "山田", "一郎", 1960);
        var jiro = Person(1, "山田", "次郎", 1963);
        var misaki = Person(2, "山田", "美咲", 1962);
        var megumi = Person(2, "山田", "恵", 1966);
        var anna = Person(2, "Berg", "Anna", 1970);
        var kenji = Person(1, "鈴木", "健二", 1958);
        var yumi = Person(2, "鈴木", "由美", 1959);
        var sho = Person(1, "山田", "翔", 1988);
        var hina = Person(2, "山田", "陽菜", 1991);
        var ren = Person(1, "山田", "蓮", 1994);
        var mia = Person(2, "Berg", "Mia", 2001);

        Children(NodeConnectorScript.Create(taro, hanako), ichiro, jiro);
        Children(NodeConnectorScript.Create(ken, sachiko), misaki);
        Children(NodeConnectorScript.Create(ichiro, misaki), sho, hina);
        // Children hang from a union, not from a person, so jiro needs one union per partner,
        // which makes ren and mia half-siblings.
        Children(NodeConnectorScript.Create(jiro, megumi), ren);
        Children(NodeConnectorScript.Create(jiro, anna), mia);
        // Must follow sho's link to ichiro and misaki: a link takes the child's first empty
        // up-link slot, so that union holds slot 0 and this one slot 1.
        NodeConnectorScript.Create(kenji, yumi).AddDownlink(sho);
        return ichiro;
    }

    private static void Children(NodeConnectorScript union, params NodePersonScript[] children)
    {
        foreach (var child in children)
        {
            // Each link goes to the end of the down-list, so the argument order, here eldest
            // first, becomes the sibling order.
            union.AddDownlink(child);
        }
    }

    private static NodePersonScript Person(int sex, string family, string given, int born)
    {
        var person = NodePersonScript.Create(Vector2.Zero, sex);
        person.Info.Name.Set(family, given, string.Empty, string.Empty);
        person.Info.Birth = new EraDate(EraDate.TID_CommonEra, born, 0, 0);
        // Marked alive so that the death year comes out as 0 and the label shows birth year and
        // age.
        person.Info.Death = new EraDate(EraDate.TID_Alive, 0, 0, 0);
        return person;
    }
}
