using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Diagnostics;
using Game.content;
using Game.experiments;

// Trains the driver of the scene "TrainedCar" headless: runs the waypoint-car experiment
// (WaypointCarExperiment's driver and cars, in CMA-ES or genetic mode, on two 45-degree bends, two
// right-angle corners with 12 m second legs and a hairpin each way) for a number of generations. Every
// member of each generation's elite list is driven for 20 s in the trained car's scene;
// the eight best drivers are then driven for a minute at a few speed settings, and the best drive
// (100 for each target reached, less the distance to the next at the end) is written to
// src/Game/content/TrainedCar.cs.
//
//   dotnet run -c Release --project tools/CarTrainer -- [generations] [seed] [cma|genetic] [output file]
int generations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
bool cma = args.Length <= 2 || args[2] != "genetic";
string output = args.Length > 3 ? args[3] : "src/Game/content/TrainedCar.cs";
Log.Listener = entry => { if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(entry.Message); };

const float Step = 0.02f;
var world = new World();
Vector3[][] courses =
[
    [new(-8f, 0f, 0f), new(-8f, 0f, 6f), new(-2f, 0f, 12f)],
    [new(8f, 0f, 0f), new(8f, 0f, 6f), new(2f, 0f, 12f)],
    [new(-30f, 0f, 0f), new(-30f, 0f, 5f), new(-18f, 0f, 5f)],
    [new(30f, 0f, 0f), new(30f, 0f, 5f), new(18f, 0f, 5f)],
    [new(-50f, 0f, 0f), new(-50f, 0f, 5f), new(-44f, 0f, 7f), new(-44f, 0f, -5f)],
    [new(50f, 0f, 0f), new(50f, 0f, 5f), new(44f, 0f, 7f), new(44f, 0f, -5f)],
];
var driver = CarExperimentScenes.BuildWaypointCar(world, seed, useCma: cma, courses: courses);
// Every member of each generation is driven in the trained car's scene for 20 s at speed setting 12.
var best = new List<(float Play, float Fitness, MyVector Vector, int Generation)>();
var tried = new HashSet<float>();
int seen = 0;
while (driver.Generation < generations)
{
    world.Frame(Step);
    if (driver.Generation == seen)
        continue;
    seen = driver.Generation;
    foreach (var e in driver.Opt!.Elite)
        if (tried.Add(e.Performance))
            best.Add((Play(e.Data, 12f, 1000).Score, e.Performance, e.Data.Clone(), seen));
    best = [.. best.OrderByDescending(b => b.Play).Take(8)];
    Console.WriteLine($"generation {seen}: best {driver.Opt.Elite[0].Performance:F2}, best drive so far {best[0].Play:F1}");
}

(float Score, int Reached, float Speed, MyVector Vector, float Fitness, int Generation) chosen = (float.NegativeInfinity, 0, 0f, best[0].Vector, best[0].Fitness, best[0].Generation);
foreach (var (_, fitness, vector, generation) in best)
    foreach (float speed in new[] { 8f, 10f, 12f, 14f, 16f })
    {
        var (score, reached) = Play(vector, speed, 3000);
        Console.WriteLine($"fitness {fitness:F2} (generation {generation}) at speed {speed}: {reached} targets in 60 s (drive score {score:F1})");
        if (score > chosen.Score)
            chosen = (score, reached, speed, vector, fitness, generation);
    }

// A drive in the trained car's scene: 100 for each target reached, less the distance to the next one at the end.
static (float Score, int Reached) Play(MyVector vector, float speed, int steps)
{
    var play = new World();
    var player = CarExperimentScenes.BuildTrainedCar(play, vector, speed);
    var hops = play.FindFirst<CarExperimentScenes.TargetHops>()!;
    for (int i = 0; i < steps; i++)
        play.Frame(Step);
    var d = hops.Target!.Position - player.CarController!.Body!.Position;
    d.Y = 0f;
    float score = 100f * hops.Reached - d.Length();
    player.GameObject.SetActive(false);
    return (float.IsFinite(score) ? score : float.NegativeInfinity, hops.Reached);
}

var sb = new StringBuilder();
sb.AppendLine("using Game.experiments;");
sb.AppendLine();
sb.AppendLine("namespace Game.content;");
sb.AppendLine();
sb.AppendLine("/// <summary>");
sb.AppendLine("/// The trained driver of the scene \"TrainedCar\": the parameter vector of a 7-8-3 tanh network in the");
sb.AppendLine("/// network's storage order (each weight layer row by row, one row per destination neuron, then each");
sb.AppendLine("/// layer's biases), with one activation code per layer.");
sb.AppendLine("/// </summary>");
sb.AppendLine("/// <remarks>");
sb.AppendLine($"/// Made by tools/CarTrainer: {generations} generations of the waypoint-car experiment ({(cma ? "CMA-ES" : "genetic")}, seed {seed}); the vector");
sb.AppendLine($"/// of fitness {chosen.Fitness.ToString("F2", CultureInfo.InvariantCulture)} from generation {chosen.Generation} reached {chosen.Reached} targets in a minute's drive at this speed setting.");
sb.AppendLine("/// </remarks>");
sb.AppendLine("public static class TrainedCar");
sb.AppendLine("{");
sb.AppendLine("    /// <summary>The speed fed to the trained network (see <see cref=\"Game.experiments.Cars.AIPlayCar2\"/>: it reads its own speed 8 m/s high).</summary>");
sb.AppendLine($"    public const float Speed = {chosen.Speed.ToString("R", CultureInfo.InvariantCulture)}f;");
sb.AppendLine();
sb.AppendLine("    /// <summary>A copy of the trained vector.</summary>");
sb.AppendLine("    public static MyVector Vector() => new([.. Values], [" + string.Join(", ", chosen.Vector.Functions.Select(f => "ActFunc." + f)) + "]);");
sb.AppendLine();
sb.AppendLine("    static readonly float[] Values =");
sb.AppendLine("    [");
var v = chosen.Vector.Values;
for (int i = 0; i < v.Length; i += 8)
    sb.AppendLine("        " + string.Join(" ", v.Skip(i).Take(8).Select(x => x.ToString("R", CultureInfo.InvariantCulture) + "f,")));
sb.AppendLine("    ];");
sb.AppendLine("}");
File.WriteAllText(output, sb.ToString());
Console.WriteLine($"wrote {output}: {chosen.Reached} targets at speed {chosen.Speed}");
