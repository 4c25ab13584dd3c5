using KinChart.Bench;
using KinChart.Engine;
using KinChart.Engine.Rendering;
using KinChart.FamilyTree;
using KinChart.Platform;
using KinChart.Screens;
using KinChart.Storage;
using SkiaSharp;

// Usage: KinChart.SaveLoop <persistent data folder> <persons>
// Opens the folder's "Crash" tree (or generates one), saves it once and prints "ready", then saves it again and
// again, the first person's given name counting the saves.
//        KinChart.SaveLoop settings <settings file> [first]
// Saves the options over and over, a large value beside a counter from first, after printing "ready" at the first save.
//        KinChart.SaveLoop face <face file> [first]
// Writes a face picture over and over, two pictures of different sizes in turn from the first-th, after printing "ready".
// A killing test gives each run another first, so the files it finds differ however little a run got to write.
var first = args.Length == 3 && int.TryParse(args[2], out var f) ? f : 0;
if (args.Length is 2 or 3 && args[0] == "settings")
{
    var store = new JsonSettingsStore(args[1]);
    store.SetString("Filler", new string('x', 1 << 20));
    for (var n = 0; ; n++)
    {
        store.SetString("Marker", $"save {first + n}");
        store.Save();
        if (n == 0)
        {
            Console.WriteLine("ready");
        }
    }
}

if (args.Length is 2 or 3 && args[0] == "face")
{
    Sprite[] faces = [Noise(512, 1), Noise(640, 2)];
    for (var n = 0; ; n++)
    {
        if (!Extension.SpriteToJPEG(faces[(first + n) % 2], args[1], 95))
        {
            return 1;
        }

        if (n == 0)
        {
            Console.WriteLine("ready");
        }
    }
}

if (args.Length != 2 || !int.TryParse(args[1], out var persons))
{
    Console.Error.WriteLine("usage: KinChart.SaveLoop <persistent data folder> <persons> | settings <file> | face <file>");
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

// Noise keeps the JPEG large, so that a kill lands inside a write often.
static Sprite Noise(int side, int seed)
{
    var random = new Random(seed);
    using var bitmap = new SKBitmap(side, side);
    var pixels = new byte[side * side * 4];
    random.NextBytes(pixels);
    System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
    return new Sprite(SKImage.FromBitmap(bitmap), pivot: new System.Numerics.Vector2(0.5f, 0.5f));
}
