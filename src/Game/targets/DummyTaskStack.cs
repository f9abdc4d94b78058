using System.Numerics;

namespace Game.targets;

/// <summary>
/// The plan a humanoid dummy walks: its tasks in order and the place it spawns at. Restarting the plan
/// sends the dummy back to its first task with every task's path progress cleared.
/// </summary>
public class DummyTaskStack
{
    /// <summary>The world position the dummy spawns at.</summary>
    public Vector3 SpawnPosition;

    /// <summary>The tasks, first task first.</summary>
    public List<DummyTask> Tasks = [];

    /// <summary>The index of the task the dummy is on.</summary>
    public int CurrentTask;

    /// <summary>Back to the first task; every task's corner index to 0 and its last re-path time to the largest float.</summary>
    public void Restart()
    {
        CurrentTask = 0;
        for (int i = 0; i < Tasks.Count; i++)
        {
            Tasks[i].CornerIndex = 0;
            Tasks[i].LastRepathTime = float.MaxValue;
        }
    }
}

/// <summary>One task of a dummy's plan, with its progress along its path.</summary>
public class DummyTask
{
    /// <summary>The path corner the dummy is heading for.</summary>
    public int CornerIndex;

    /// <summary>When the path was last planned, in scene seconds.</summary>
    public float LastRepathTime = float.MaxValue;
}
