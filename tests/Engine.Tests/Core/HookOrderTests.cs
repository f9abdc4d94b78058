/*
 * Pins down when a component's hooks are called as objects are created, switched on and off,
 * reparented and destroyed. A test builds its own World, attaches a Recorder that appends hook
 * names to a journal list, advances time with Frame or Run, and compares the journal with the
 * expected sequence. Clearing the journal between stages limits a comparison to the hooks of the
 * latest stage. Some hooks fire inside the call that causes them, such as AddComponent, while
 * others wait for a frame. Small nested components supply the awkward cases: moving objects during
 * activation, throwing, and destroying their own object.
 */
using Engine;
using Engine.Diagnostics;

namespace Engine.Tests.Core;

public class HookOrderTests
{
    [Fact]
    public void A_component_lives_through_its_hooks_in_order()
    {
        var world = new World();
        // The step equals the frame time used below, so a component that has started gets one
        // PhysicsStep per frame.
        world.Time.FixedDeltaTime = 0.02f;
        var journal = new List<string>();
        var o = world.CreateObject("thing");
        var r = o.AddComponent(new Recorder { Journal = journal });

        Assert.Equal(["Created", "Enabled"], journal);

        journal.Clear();
        // Physics runs ahead of starts within a frame, so a component that has not started yet
        // records no PhysicsStep here.
        world.Frame(0.02f);
        Assert.Equal(["Started", "Update", "LateUpdate", "DebugGui"], journal);

        journal.Clear();
        world.Frame(0.02f);
        Assert.Equal(["PhysicsStep", "Update", "LateUpdate", "DebugGui"], journal);

        journal.Clear();
        r.IsEnabled = false;
        // The disabled component records nothing from this frame, and enabling it again repeats
        // neither Created nor Started.
        world.Frame(0.02f);
        r.IsEnabled = true;
        Assert.Equal(["Disabled", "Enabled"], journal);

        journal.Clear();
        world.Destroy(o);
        Assert.Empty(journal); // deferred to a safe point
        Assert.True(o.IsDestroyPending);
        // The pending destroy is carried out before the object gets another Update, and Disabled
        // comes ahead of Destroyed because the component was still enabled.
        world.Frame(0.02f);
        Assert.Equal(["Disabled", "Destroyed"], journal);
        Assert.True(o.IsDestroyed);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void The_frame_runs_physics_then_starts_then_updates_then_late_updates()
    {
        var world = new World();
        world.Time.FixedDeltaTime = 0.01f;
        var journal = new List<string>();
        world.CreateObject("a").AddComponent(new Recorder { Journal = journal, Tag = "a" });
        // Starts "a" ahead of the measured frame, so that it can receive physics steps there while
        // "b" cannot.
        world.Frame(0.01f);
        journal.Clear();

        // A component made in an Update starts (and first updates) in the next frame.
        world.CreateObject("b").AddComponent(new Recorder { Journal = journal, Tag = "b" });
        // 0.03 s at a step of 0.01 s makes three physics steps. "b" starts only after them, so "a"
        // alone records them. From then on a phase visits both objects before the next phase
        // begins.
        world.Frame(0.03f);
        Assert.Equal(
            ["b.Created", "b.Enabled",
             "a.PhysicsStep", "a.PhysicsStep", "a.PhysicsStep",
             "b.Started",
             "a.Update", "b.Update",
             "a.LateUpdate", "b.LateUpdate",
             "a.DebugGui", "b.DebugGui"],
            journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_create_again()
    {
        var world = new World();
        // The three frames add up to 0.048 s, far below one step.
        world.Time.FixedDeltaTime = 1f; // no physics steps in this test
        var journal = new List<string>();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Transform);
        child.AddComponent(new Recorder { Journal = journal });
        world.Frame(0.016f);
        journal.Clear();

        parent.SetActive(false);
        world.Frame(0.016f);
        parent.SetActive(true);
        world.Frame(0.016f);

        // The frame run while the parent is off adds no entry. Started is missing too, since it
        // ran in the first frame and is not repeated.
        Assert.Equal(["Disabled", "Enabled", "Update", "LateUpdate", "DebugGui"], journal);
        Assert.DoesNotContain("Created", journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_first_becomes_active()
    {
        var world = new World();
        var journal = new List<string>();
        var o = world.CreateObject("later");
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal });
        // Neither adding the component nor running a frame creates it while its object is
        // inactive.
        world.Frame(0.016f);
        Assert.Empty(journal);

        o.SetActive(true);
        // No frame has run since SetActive, so both hooks were called inside it.
        Assert.Equal(["Created", "Enabled"], journal);
    }

    /// <summary>Moves the objects it is given under <see cref="To"/> (a root when null) when it is created.</summary>
    sealed class Unparenting : Engine.Components.Component
    {
        public List<Engine.Scenes.Transform> Moved = [];
        public Engine.Scenes.Transform? To;

        /// <summary>
        /// Runs in the middle of the activation, so SetParent changes child lists that the engine
        /// is still working through. The loop itself is unaffected, because it walks this
        /// component's own list.
        /// </summary>
        public override void Created()
        {
            foreach (var t in Moved)
                t.SetParent(To, true);
        }
    }

    [Fact]
    public void Objects_moved_out_of_a_tree_while_it_is_activated_are_still_activated()
    {
        var world = new World();
        var journal = new List<string>();
        var car = world.CreateObject("car");
        // Switched off before anything is attached, so the hooks of all the components below are
        // held back until the car is activated.
        car.SetActive(false);
        var body = world.CreateObject("body", car.Transform);
        var front = world.CreateObject("front wheel", body.Transform);
        var rear = world.CreateObject("rear wheel", body.Transform);
        var spare = world.CreateObject("spare wheel", body.Transform);
        var lamp = world.CreateObject("lamp", car.Transform);
        var shelved = world.CreateObject("shelved", car.Transform);
        foreach (var (o, tag) in new[] { (front, "front"), (rear, "rear"), (spare, "spare"), (lamp, "lamp"), (shelved, "shelved") })
            o.AddComponent(new Recorder { Journal = journal, Tag = tag });
        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        // The car's first component takes the front wheel (a grandchild) and the lamp out of its tree.
        car.AddComponent(new Unparenting { Moved = [front.Transform, lamp.Transform] });
        // The rear wheel moves itself out when it is created, ahead of the spare after it.
        rear.AddComponent(new Unparenting { Moved = [rear.Transform] });
        // And the car's last one puts a child of its own away under an inactive object.
        car.AddComponent(new Recorder { Journal = journal, Tag = "car" });
        // Components on one object are created in the order they were added, so this move comes
        // after the car's other two components have run.
        car.AddComponent(new Unparenting { Moved = [shelved.Transform], To = hidden.Transform });

        // Example of the hazard: once the front wheel has left, the body holds rear at 0 and spare
        // at 1. When rear removes itself, spare slides to 0, and a plain walk by index that went
        // on to 1 would miss it.
        car.SetActive(true);
        world.Frame(0.016f);

        foreach (var tag in new[] { "front", "rear", "spare", "lamp", "car" })
        {
            Assert.Contains(tag + ".Created", journal);
            Assert.Contains(tag + ".Update", journal);
        }
        // By the time its turn comes, the shelved object sits under an inactive parent, so it must
        // not receive even Created.
        Assert.DoesNotContain(journal, j => j.StartsWith("shelved."));
        Assert.Null(front.Transform.Parent);
        // The front wheel could be reached both as part of the car's tree and as a new root, so
        // exactly one creation is checked.
        Assert.Equal(1, journal.Count(j => j == "front.Created"));
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var world = new World();
        var journal = new List<string>();
        // Created ahead of the good object, so its Update throws before the Recorder's turn in the
        // frame.
        world.CreateObject("bad").AddComponent<Throwing>();
        world.CreateObject("good").AddComponent(new Recorder { Journal = journal });
        // Capturing must begin before the frames run, or the logged exception would be missed.
        using var log = Log.Capture();
        world.Run(2);
        // An exception that ended the update phase would keep this entry out of the journal.
        Assert.Contains("Update", journal);
        Assert.True(log.Contains("boom", LogLevel.Error));
    }

    sealed class Throwing : Engine.Components.Component
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroying_a_tree_in_update_reaches_every_child_and_leaves_the_scene()
    {
        var world = new World();
        var journal = new List<string>();
        var root = world.CreateObject("root");
        var kid = world.CreateObject("kid", root.Transform);
        kid.AddComponent(new Recorder { Journal = journal, Tag = "kid" });
        root.AddComponent(new SelfDestruct());
        // Update only requests the destroy, which is carried out later at a safe point, so a
        // second frame leaves room for it to finish.
        world.Run(2);

        Assert.Contains("kid.Destroyed", journal);
        Assert.DoesNotContain(root, world.Scenes.ActiveScene.RootObjects);
        Assert.Null(world.Find("kid"));
    }

    sealed class SelfDestruct : Engine.Components.Component
    {
        /// <summary>
        /// Asks for the destruction of the object whose hook is still running, which works because
        /// Destroy defers the removal.
        /// </summary>
        public override void Update() => World.Destroy(GameObject);
    }
}
