using Jitter2;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Links in tree order: a parent always comes before its children (sorted by depth before each step).
    internal readonly List<ArticulationBody> articulations = [];

    /// <summary>Articulated links in the simulation now, parents before children; do not keep the list.</summary>
    public IReadOnlyList<ArticulationBody> ArticulationBodies => articulations;

    internal void AddArticulation(ArticulationBody a)
    {
        if (!articulations.Contains(a))
            articulations.Add(a);
    }

    internal void RemoveArticulation(ArticulationBody a) => articulations.Remove(a);

    static int Depth(ArticulationBody a)
    {
        int d = 0;
        for (var t = a.Transform.Parent; t is not null; t = t.Parent)
            d++;
        return d;
    }

    /// <summary>Orders the links parents first and builds the joints that changed; runs before each physics step.</summary>
    void PrepareArticulations()
    {
        var list = articulations;
        for (int i = 0; i < list.Count; i++)
            list[i].depth = Depth(list[i]);
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < list.Count; i++)
        {
            var a = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].depth > a.depth)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = a;
        }
        for (int i = 0; i < list.Count; i++)
            list[i].Prepare();
    }

    /// <summary>Puts <paramref name="top"/> and every link below it where their transforms are now.</summary>
    internal void TeleportSubtree(ArticulationBody top)
    {
        var topTransform = top.Transform;
        for (int i = 0; i < articulations.Count; i++)
        {
            var a = articulations[i];
            for (var t = a.Transform; t is not null; t = t.Parent)
            {
                if (t == topTransform)
                {
                    Teleport(a.body);
                    break;
                }
            }
        }
    }

    void ClampArticulations(TimeStep step)
    {
        for (int i = 0; i < articulations.Count; i++)
            articulations[i].ClampSpeeds();
    }
}
