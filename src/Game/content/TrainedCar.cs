using Game.experiments;

namespace Game.content;

/// <summary>
/// The trained driver of the scene "TrainedCar": the parameter vector of a 7-8-3 tanh network in the
/// network's storage order (each weight layer row by row, one row per destination neuron, then each
/// layer's biases), with one activation code per layer.
/// </summary>
/// <remarks>
/// Made by tools/CarTrainer: 200 generations of the waypoint-car experiment (seed 1); the vector
/// of fitness 1540.63 from generation 150 reached 1 targets in a minute's drive at this speed setting.
/// </remarks>
public static class TrainedCar
{
    /// <summary>The speed fed to the trained network (see <see cref="Game.experiments.Cars.AIPlayCar2"/>: it reads its own speed 8 m/s high).</summary>
    public const float Speed = 10f;

    /// <summary>A copy of the trained vector.</summary>
    public static MyVector Vector() => new([.. Values], [ActFunc.TanhSim, ActFunc.TanhSim]);

    static readonly float[] Values =
    [
        0.01843887f, 0.008744983f, -0.18867873f, 0.16931759f, 0.05699587f, 0.06080898f, 0.1376308f, -0.08906643f,
        0.04306867f, 0.13857035f, 0.027794698f, -0.017327195f, 0.020825962f, 0.15838136f, -0.012041961f, -0.19691789f,
        -0.2209388f, 0.0017866176f, 0.08261193f, 0.31367493f, -0.0675124f, -0.18019325f, 0.19623272f, -0.19408707f,
        0.2538267f, 0.060188763f, 0.099488065f, 0.061050735f, -0.056781743f, 0.04658173f, 0.071824476f, -0.08397149f,
        0.08540895f, 0.02905277f, -0.1392974f, 0.13714768f, 0.32995906f, -0.26685143f, -0.2948226f, 0.41351214f,
        0.04394509f, 0.3005251f, 0.14957802f, 0.15430471f, 0.028329352f, -0.08598515f, -0.066571034f, 0.27429488f,
        0.1923444f, 0.13739441f, 0.036842376f, 0.13818346f, -0.16596757f, -0.0052128937f, -0.20825131f, -0.40624171f,
        -0.09392055f, 0.06063418f, -0.017923968f, -0.09350945f, -0.16880082f, -0.08992722f, -0.022571212f, 0.13729411f,
        0.43526858f, 0.2082273f, -0.1466592f, -0.020325737f, -0.14876705f, -0.20761602f, -0.14984155f, -0.19729707f,
        -0.25951365f, 0.055041473f, -0.21450225f, 0.11551742f, -0.09784354f, 0.40855697f, 0.19374375f, 0.07657398f,
        0.008452517f, -0.18332739f, 0.020619173f, 0.20699002f, 0.14879014f, 0.12791276f, 0.13772994f, 0.11756544f,
        -0.013436749f, 0.43236434f, 0.59074634f,
    ];
}
