using Game.experiments;

namespace Game.content;

/// <summary>
/// The trained driver of the scene "TrainedCar": the parameter vector of a 7-8-3 tanh network in the
/// network's storage order (each weight layer row by row, one row per destination neuron, then each
/// layer's biases), with one activation code per layer.
/// </summary>
/// <remarks>
/// Made by tools/CarTrainer: 30 generations of the waypoint-car experiment (genetic, seed 6); the vector
/// of fitness 3209.17 from generation 13 reached 3 targets in a minute's drive at this speed setting.
/// </remarks>
public static class TrainedCar
{
    /// <summary>The speed fed to the trained network (see <see cref="Game.experiments.Cars.AIPlayCar2"/>: it reads its own speed 8 m/s high).</summary>
    public const float Speed = 10f;

    /// <summary>A copy of the trained vector.</summary>
    public static MyVector Vector() => new([.. Values], [ActFunc.TanhSim, ActFunc.TanhSim]);

    static readonly float[] Values =
    [
        3.1250973f, 1.0716305f, -1.7848701f, 0.051614493f, 0.83891445f, -0.44129914f, 0.037172705f, 2.0040083f,
        0.09772858f, 0.12722428f, -0.16071622f, -0.11043325f, 1.1381128f, -0.2195931f, 1.8765876f, -1.932587f,
        -1.1174424f, 0.4893688f, -1.851922f, -1.0633644f, -4.9703045f, 0.4828778f, 1.0782839f, 0.77600276f,
        -2.5525665f, -0.2372475f, 0.0973103f, 0.14331234f, 0.36717826f, 0.8488358f, -1.2415625f, -0.608264f,
        -1.1921997f, 0.0640737f, 0.13899422f, -0.36908543f, -0.11601695f, 1.7553763f, -1.3859813f, 0.3104681f,
        0.18081596f, -0.22556624f, -1.0753376f, -0.65205187f, -0.76993614f, 0.43886715f, -0.48081827f, -2.613794f,
        1.0006903f, 0.24151316f, -0.2926019f, 0.573301f, 1.2537386f, 0.16890937f, 0.3068743f, 0.71036434f,
        0.59121007f, 0.55503607f, 0.8810543f, 1.383643f, 0.4640302f, 0.23471445f, -0.18589713f, 0.31882045f,
        2.7615669f, -0.8072257f, 0.88865256f, 0.5308043f, 0.40992963f, -1.4297376f, -0.28045413f, -0.8509093f,
        -1.1694278f, -0.2803635f, -1.3592942f, -0.73886657f, 0.62804663f, -0.28883603f, -1.4105164f, 0.20785102f,
        0.54530287f, -0.1605424f, -1.5764434f, -4.4199476f, 0.6920016f, 0.5543501f, -2.9589684f, -2.3297582f,
        -0.51279294f, -0.18450081f, 1.7885056f,
    ];
}
