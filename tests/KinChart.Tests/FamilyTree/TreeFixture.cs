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
        Scene = new Scene(new ManualClock());
        NodePersonScript.Root = Scene.CreateObject("PersonRoot");
        NodePersonScript.NameRoot = Scene.CreateObject("NameRoot");
        NodeConnectorScript.Root = Scene.CreateObject("ConnectorRoot");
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

    public void Dispose()
    {
        NodePersonScript.list.Clear();
        NodeConnectorScript.list.Clear();
        NodePersonScript.Root = null;
        NodePersonScript.NameRoot = null;
        NodeConnectorScript.Root = null;
    }
}

[CollectionDefinition(nameof(TreeCollection), DisableParallelization = true)]
public sealed class TreeCollection;
