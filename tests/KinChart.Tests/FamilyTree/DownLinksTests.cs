/*
 * Runs 4000 random operations on a DownLinks and on a List<int> side by side and compares contents
 * and lookups after each one; the fixed seed makes a failure repeatable.
 */
using KinChart.FamilyTree;

namespace KinChart.Tests.FamilyTree;

[Collection(nameof(TreeCollection))]
public sealed class DownLinksTests
{
    [Fact]
    public void Behaves_as_a_list_inside_and_past_its_inline_slots()
    {
        // Only twelve values for up to ten entries, so repeats are common and Remove and IndexOf
        // must agree with the list on the first match.
        var nodes = Enumerable.Range(100, 12).ToArray();
        var random = new Random(3);
        var links = default(DownLinks);
        var model = new List<int>();
        for (var step = 0; step < 4000; step++)
        {
            var node = nodes[random.Next(nodes.Length)];
            switch (random.Next(4))
            {
                case 0 when model.Count < 10:
                    links.Add(node);
                    model.Add(node);
                    break;
                case 1 when model.Count < 10:
                    // The index may equal the count, which inserts at the end.
                    var at = random.Next(model.Count + 1);
                    links.Insert(at, node);
                    model.Insert(at, node);
                    break;
                case 2:
                    Assert.Equal(model.Remove(node), links.Remove(node));
                    break;
                default:
                    // Also reached when an addition is refused at ten entries. Clearing about once
                    // in twenty visits lets the list grow long between resets.
                    if (random.Next(20) == 0)
                    {
                        links.Clear();
                        model.Clear();
                    }

                    break;
            }

            Assert.Equal(model, links.ToArray());
            Assert.Equal(model.IndexOf(node), links.IndexOf(node));
        }
    }
}
