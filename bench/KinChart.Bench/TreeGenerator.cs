using System.Numerics;
using KinChart.FamilyTree;

namespace KinChart.Bench;

/// <summary>
/// Builds a family of a given size the same way every time: couples have up to four children, children marry
/// newcomers, generation after generation, with now and then a second union and an adoption.
/// </summary>
public static class TreeGenerator
{
    public static NodePersonScript Build(int persons, int seed = 42)
    {
        var random = new Random(seed);
        NodePersonScript.GuidRandom = new Random(seed + 1);
        NodeConnectorScript.GuidRandom = new Random(seed + 2);
        var root = NodePersonScript.Create(Vector2.Zero, 1);
        var couples = new Queue<NodeConnectorScript>();
        couples.Enqueue(NodeConnectorScript.Create(root, NodePersonScript.Create(Vector2.Zero, 2)));
        var count = 2;
        NodeConnectorScript? previous = null;
        while (count < persons && couples.Count > 0)
        {
            var couple = couples.Dequeue();
            var children = random.Next(1, 5);
            for (var i = 0; i < children && count < persons; i++)
            {
                var child = NodePersonScript.Create(Vector2.Zero, random.Next(1, 3));
                couple.AddDownlink(child);
                count++;
                if (previous is not null && random.Next(20) == 0)
                {
                    previous.AddDownlink(child);
                }

                if (count < persons && random.Next(4) != 0)
                {
                    var spouse = NodePersonScript.Create(Vector2.Zero, 3 - child.Info.Sex);
                    count++;
                    couples.Enqueue(NodeConnectorScript.Create(child, spouse));
                    if (count < persons && random.Next(10) == 0)
                    {
                        var second = NodePersonScript.Create(Vector2.Zero, 3 - child.Info.Sex);
                        count++;
                        couples.Enqueue(NodeConnectorScript.Create(child, second));
                    }
                }
            }

            previous = couple;
        }

        return root;
    }

    /// <summary>
    /// A root couple whose <paramref name="lines"/> children each begin a lineage: every generation one couple with one
    /// child, <paramref name="persons"/> in all. Lineages stand side by side, so the tree is about as tall as it is wide
    /// and a view holds as many persons as it can.
    /// </summary>
    public static NodePersonScript BuildLineages(int persons, int lines, int seed = 42)
    {
        var random = new Random(seed);
        NodePersonScript.GuidRandom = new Random(seed + 1);
        NodeConnectorScript.GuidRandom = new Random(seed + 2);
        var root = NodePersonScript.Create(Vector2.Zero, 1);
        var top = NodeConnectorScript.Create(root, NodePersonScript.Create(Vector2.Zero, 2));
        var count = 2;
        var ends = new List<NodeConnectorScript>();
        for (var i = 0; i < lines && count < persons; i++)
        {
            ends.Add(top);
        }

        while (count < persons)
        {
            for (var i = 0; i < ends.Count && count < persons; i++)
            {
                var child = NodePersonScript.Create(Vector2.Zero, random.Next(1, 3));
                ends[i].AddDownlink(child);
                count++;
                if (count < persons)
                {
                    ends[i] = NodeConnectorScript.Create(child, NodePersonScript.Create(Vector2.Zero, 3 - child.Info.Sex));
                    count++;
                }
            }
        }

        return root;
    }
}
