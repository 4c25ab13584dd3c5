/*
 * Sets up and tears down the static state that tree tests share, and checks the links of a
 * finished graph. A test creates TreeFixture first, builds persons with its helper, and disposes
 * it at the end so that the next test starts from empty lists. GraphRules reads the same static
 * lists, so it has to run before they are cleared.
 */
using System.Numerics;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Platform;

namespace KinChart.Tests.FamilyTree;

/// <summary>A scene with the node roots set and empty node lists; the lists are static, so tree tests run one at a time.</summary>
internal sealed class TreeFixture : IDisposable
{
    public TreeFixture(int seed = 11)
    {
        NodeBaseScript.StartClock();
        Scene = new Scene(new ManualClock());
        NodePersonScript.Root = Scene.CreateObject("PersonRoot");
        NodePersonScript.NameRoot = Scene.CreateObject("NameRoot");
        NodeConnectorScript.Root = Scene.CreateObject("ConnectorRoot");
        // Fixed seeds make the guids repeatable from run to run; unions get a seed of their own so
        // that they do not repeat the persons' sequence.
        NodePersonScript.GuidRandom = new Random(seed);
        NodeConnectorScript.GuidRandom = new Random(seed + 1);
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();

        // Label options are process-wide; every tree test starts from the defaults.
        PersonNameScript.SetLayoutParam(age: true, vertical: false, multiline: false, order: false, additional: false);
    }

    public Scene Scene { get; }

    public static NodePersonScript Person(int sex = 0, string family = "", string given = "")
    {
        var p = NodePersonScript.Create(Vector2.Zero, sex);
        p.Info.Name.Set(family, given, string.Empty, string.Empty);
        return p;
    }

    /// <summary>
    /// The lists and roots are static and outlive the fixture, so they are reset here to keep nodes
    /// of this scene out of the next test.
    /// </summary>
    public void Dispose()
    {
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
        NodePersonScript.Root = null;
        NodePersonScript.NameRoot = null;
        NodeConnectorScript.Root = null;
    }
}

/// <summary>
/// Parallel runs are turned off because tests in this collection change the same static lists,
/// roots and label options.
/// </summary>
[CollectionDefinition(nameof(TreeCollection), DisableParallelization = true)]
public sealed class TreeCollection;

/// <summary>The rules every tree keeps, whatever built it: links agree on both sides, unions join two persons, no loops.</summary>
internal static class GraphRules
{
    public static void Hold()
    {
        var persons = NodePersonScript.list.ToList();
        var connectors = NodeConnectorScript.list.ToList();
        Assert.All(persons, p => Assert.True(NodePersonScript.VerifyGuid(p.Guid), $"person guid {p.Guid}"));
        Assert.All(connectors, c => Assert.True(NodeConnectorScript.VerifyGuid(c.Guid), $"union guid {c.Guid}"));
        Assert.Equal(persons.Count, persons.Select(p => p.Guid).Distinct().Count());
        Assert.Equal(connectors.Count, connectors.Select(c => c.Guid).Distinct().Count());

        foreach (var node in persons.Cast<NodeBaseScript>().Concat(connectors))
        {
            // A node has two uplink slots, and OfType drops the empty ones.
            var ups = Enumerable.Range(0, 2).Select(node.GetUplink).OfType<NodeBaseScript>().ToList();
            var downs = Enumerable.Range(0, node.DownlinkCount).Select(i => node.GetDownlink(i)!).ToList();
            Assert.Equal(ups.Count, ups.Distinct().Count());
            Assert.Equal(downs.Count, downs.Distinct().Count());
            // Persons and unions alternate along links, so the two ends must differ in kind, and
            // the upper node must list this one below it.
            Assert.All(ups, up => Assert.True(Listed(up) && up is NodePersonScript != node is NodePersonScript && up.HasDownlink(node), $"{node.Guid} up {up.Guid}"));
            // The inequality of the two comparisons means exactly one uplink slot points back; a
            // node linked twice to the same parent fails as well.
            Assert.All(downs, down => Assert.True(Listed(down) && down is NodePersonScript != node is NodePersonScript
                && (down.GetUplink(0) == node) != (down.GetUplink(1) == node), $"{node.Guid} down {down.Guid}"));
        }

        Assert.All(connectors, c => Assert.True(c.IsValidate(), $"union {c.Guid} lacks a spouse"));
        // Only a loop going downward is refused. A marriage of cousins, where two lines meet
        // again, passes.
        Assert.All(persons, p => Assert.False(p.HasDownlinkRecursive(p), $"person {p.Guid} is its own ancestor"));

        bool Listed(NodeBaseScript n) => n is NodePersonScript p ? persons.Contains(p) : connectors.Contains((NodeConnectorScript)n);
    }
}
