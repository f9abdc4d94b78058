namespace Game.Ballistics;

/// <summary>Demonstration: fills its graph with a curve that climbs towards 9.8 before the first frame.</summary>
public class ScriptedData : Component
{
    public Grapher? graph;

    public override void Started()
    {
        var points = new Vector2[200];
        for (int i = 1; i < points.Length; i++)
            points[i] = new Vector2(points[i - 1].X + 0.03f, points[i - 1].Y * 0.97f + 0.294f);
        graph?.FillData(points);
    }
}
