using Game.experiments;

namespace Game.content;

/// <summary>
/// The trained driver of the scene "TrainedCar": the parameter vector of a 7-8-3 tanh network in the
/// network's storage order (the weights of each layer row by row, destination-major, then the biases
/// of each layer), with one activation code per layer.
/// </summary>
public static class TrainedCar
{
    /// <summary>The speed fed to the trained network (see <see cref="Game.experiments.Cars.AIPlayCar2"/>: it reads its own speed 8 m/s high).</summary>
    public const float Speed = 12f;

    /// <summary>A copy of the trained vector.</summary>
    public static MyVector Vector() => new([.. Values], [ActFunc.TanhSim, ActFunc.TanhSim]);

    static readonly float[] Values = new float[91];
}
