using System.Diagnostics;

namespace Game.experiments;

/// <summary>
/// Fits an <see cref="AnnealNN"/> to a 32 × 32 picture by random search, one step a frame: it measures
/// how far the network's colours are from <see cref="sample"/>, keeps the weights when they beat the
/// best so far and draws them into <see cref="gener"/>, and otherwise redraws all weights around the
/// best ones with a spread that shrinks from 1 to 0.1 as <see cref="time"/> runs down. The search never
/// ends. The generator is seeded from the clock's milliseconds unless <see cref="Seed"/> is set before
/// the component is added; the seed used is logged.
/// </summary>
public class Tester : Component
{
    public AnnealNN? nn;
    public Gaussian? sam;
    public XorShiftRandom? Rand;
    public int time = 50000;
    public string Guistr = "";
    public float avgerror;
    public Texture2D? sample;
    public Material? Mat;
    public Texture2D? gener;
    public float min = 100000f;

    /// <summary>A fixed seed for a repeatable search; null takes the clock's milliseconds.</summary>
    public int? Seed;

    readonly float[] point = new float[2];
    readonly Stopwatch watch = new();

    public override void Created()
    {
        int seed = Seed ?? DateTime.Now.Millisecond;
        Log.Info("Tester seed " + seed);
        Rand = new XorShiftRandom(seed);
        sam = new Gaussian(Rand);
        nn = new AnnealNN(2, [5, 5, 5, 5, 5], 3, Rand);
    }

    public override void Update()
    {
        watch.Restart();
        Upcrap();
        watch.Stop();
        time -= 1;
        Guistr = watch.Elapsed.TotalMilliseconds.ToString();
        Log.Info("avg: " + avgerror + " best: " + min);
    }

    /// <summary>One evaluation and search step.</summary>
    public void Upcrap()
    {
        if (nn is null || sam is null)
            return;
        if (sample is null)
        {
            Log.Error("Tester has no picture to fit.");
            return;
        }
        avgerror = 0;
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                var o = Run(x, y);
                var p = sample.GetPixel(x, y);
                avgerror += MathF.Abs(p.R - o[0]) + MathF.Abs(p.G - o[1]) + MathF.Abs(p.B - o[2]);
            }
        if (avgerror < min)
        {
            nn.LockItter();
            TheBest();
        }
        else
            nn.Mutate(sam, Math.Clamp(time / 500f, 0.1f, 1f));
        min = MathF.Min(min, avgerror);
    }

    /// <summary>Draws the network's picture into <see cref="gener"/> (one texture, uploaded once per redraw).</summary>
    public void TheBest()
    {
        if (nn is null)
            return;
        gener ??= new Texture2D(32, 32) { Name = "Anneal fit", FilterMode = FilterMode.Point };
        for (int x = 0; x < 32; x++)
            for (int y = 0; y < 32; y++)
            {
                var o = Run(x, y);
                gener.SetPixel(x, y, new Color(Math.Clamp(o[0], 0f, 1f), Math.Clamp(o[1], 0f, 1f), Math.Clamp(o[2], 0f, 1f), 1f));
            }
        gener.Apply();
    }

    float[] Run(int x, int y)
    {
        point[0] = x / 31f;
        point[1] = y / 31f;
        return nn!.PropagateForward(point);
    }

    public override void DebugGui() => World.DebugGui.TextArea(new UIRect(10, 10, 260, 60), Guistr);
}
