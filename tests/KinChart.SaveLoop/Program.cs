using KinChart.Bench;
using KinChart.Engine;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;

// Usage: KinChart.SaveLoop <persistent data folder> <persons>
// Opens the folder's "Crash" tree (or generates one), saves it once and prints "ready", then saves it again and
// again, the first person's given name counting the saves.
if (args.Length != 2 || !int.TryParse(args[1], out var persons))
{
    Console.Error.WriteLine("usage: KinChart.SaveLoop <persistent data folder> <persons>");
    return 2;
}

Log.Writer = TextWriter.Null;
UserDataScript.Configure(args[0]);
var scene = new Scene(new ManualClock());
var manager = ManagerScript.Create(scene, new CameraScript(scene));
var data = UserDataScript.GetData("Crash") ?? UserDataScript.Create(null, "Crash", auto_load: false)!;
if (!manager.LoadUserData(data))
{
    manager.SelectedNode = TreeGenerator.Build(persons);
    data.Load(scene.Clock);
}

var marked = NodePersonScript.list[0];
marked.Info.Name.Given = "save 0";
manager.SaveUserData();
Console.WriteLine("ready");
for (var generation = 1; ; generation++)
{
    marked.Info.Name.Given = $"save {generation}";
    manager.SaveUserData();
}
