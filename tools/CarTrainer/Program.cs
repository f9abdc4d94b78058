using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Diagnostics;
using Game.content;
using Game.experiments;

// Trains the driver of the scene "TrainedCar" headless: runs the waypoint-car experiment
// (WaypointCarExperiment's driver and cars, in CMA-ES or genetic mode, on two 45-degree bends, two right-angle
// corners, a hairpin each way and a straight) for a number of generations, keeps the best
// vectors by the experiment's own fitness, then drives each of them in the trained car's scene for a
// minute at a few speed settings and writes the one that reaches most targets to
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
    [new(-20f, 0f, 0f), new(-20f, 0f, 8f), new(-12f, 0f, 8f)],
    [new(20f, 0f, 0f), new(20f, 0f, 8f), new(12f, 0f, 8f)],
    [new(-34f, 0f, 0f), new(-34f, 0f, 6f), new(-30f, 0f, 8f), new(-30f, 0f, 2f)],
    [new(34f, 0f, 0f), new(34f, 0f, 6f), new(30f, 0f, 8f), new(30f, 0f, 2f)],
    [new(0f, 0f, -40f), new(0f, 0f, -20f)],
];
var driver = CarExperimentScenes.BuildWaypointCar(world, seed, useCma: cma, courses: courses);
var best = new List<(float Fitness, MyVector Vector, int Generation)>();
int seen = 0;
while (driver.Generation < generations)
{
    world.Frame(Step);
    if (driver.Generation == seen)
        continue;
    seen = driver.Generation;
    foreach (var e in driver.Opt!.Elite.Take(3))
        if (!best.Any(b => b.Fitness == e.Performance))
            best.Add((e.Performance, e.Data.Clone(), seen));
    best = [.. best.OrderByDescending(b => b.Fitness).Take(24)];
    Console.WriteLine($"generation {seen}: best {driver.Opt.Elite[0].Performance:F2}, best so far {best[0].Fitness:F2}");
}

(int Reached, float Speed, MyVector Vector, float Fitness, int Generation) chosen = (-1, 0f, best[0].Vector, best[0].Fitness, best[0].Generation);
foreach (var (fitness, vector, generation) in best)
    foreach (float speed in new[] { 8f, 10f, 12f, 14f })
    {
        var play = new World();
        var player = CarExperimentScenes.BuildTrainedCar(play, vector, speed);
        var hops = play.FindFirst<CarExperimentScenes.TargetHops>()!;
        for (int i = 0; i < 3000; i++)
            play.Frame(Step);
        Console.WriteLine($"fitness {fitness:F2} (generation {generation}) at speed {speed}: {hops.Reached} targets in 60 s");
        if (hops.Reached > chosen.Reached)
            chosen = (hops.Reached, speed, vector, fitness, generation);
        player.GameObject.SetActive(false);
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
