namespace Game.Ballistics;

/// <summary>Demonstration: fills four graphs with sine, cosine, tanh and noise, with debug sliders for an offset and an amplitude.</summary>
public class SimpleGraphSample_Filler : Component
{
    public Grapher? Sine, Cosine, Tanh, Noise;
    public List<Vector2> Sines = [], Cosines = [], Tanhs = [], Noises = [];
    public float XMin = -6.2831855f;
    public float XMax = 6.2831855f;
    public float Stepping = 0.2f;
    public float Test_XOffset;
    public float Test_YAmplitude = 1f;

    public override void DebugGui()
    {
        var gui = World.DebugGui;
        gui.Label(new UIRect(10, 10, 200, 24), "X OFFSET");
        Test_XOffset = gui.HorizontalSlider(new UIRect(10, 36, 200, 24), Test_XOffset, -10f, 10f);
        gui.Label(new UIRect(10, 66, 200, 24), "Y AMPLITUDE");
        Test_YAmplitude = gui.HorizontalSlider(new UIRect(10, 92, 200, 24), Test_YAmplitude, -10f, 10f);
        if (gui.Button(new UIRect(10, 122, 200, 30), "UPDATE GUI"))
            Fill();
    }

    /// <summary>Rebuilds the four sample lists from <see cref="XMin"/> to <see cref="XMax"/> and hands each to its graph.</summary>
    public void Fill()
    {
        Sines.Clear();
        Cosines.Clear();
        Tanhs.Clear();
        Noises.Clear();
        for (float x = XMin; x < XMax; x += Stepping)
        {
            Sines.Add(new Vector2(x + Test_XOffset, Test_YAmplitude * MathF.Sin(x)));
            Cosines.Add(new Vector2(x + Test_XOffset, Test_YAmplitude * MathF.Cos(x)));
            Tanhs.Add(new Vector2(x + Test_XOffset, Test_YAmplitude * MathF.Tanh(x)));
            Noises.Add(new Vector2(x + Test_XOffset, Test_YAmplitude * EngineRandom.Value));
        }
        Sine?.FillData([.. Sines]);
        Cosine?.FillData([.. Cosines]);
        Tanh?.FillData([.. Tanhs]);
        Noise?.FillData([.. Noises]);
    }
}
