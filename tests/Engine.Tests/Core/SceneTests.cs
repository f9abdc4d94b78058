/*
 * Covers loading and unloading scenes, building objects from templates, and looking objects up by
 * name, component type and activity. Scenes and templates are registered as builder delegates
 * under a name, and a load or Instantiate runs the builder for that name. Load waits for the next
 * frame while LoadNow acts within the call, so the tests run a frame only where a deferred load
 * has to take effect.
 */
using Engine;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The builders capture this world and run only when their scene is loaded. The Menu object
    /// writes to the caller's journal, so a test can see its hooks when the scene goes away.
    /// </summary>
    static World MakeWorld(List<string> journal)
    {
        var world = new World();
        world.Scenes.Register("Menu", s => world.CreateObject("menu thing").AddComponent(new Recorder { Journal = journal, Tag = "menu" }));
        world.Scenes.Register("Range", s => world.CreateObject("range thing"));
        return world;
    }

    [Fact]
    public void A_single_load_replaces_the_scene_but_keeps_kept_objects()
    {
        var journal = new List<string>();
        var world = MakeWorld(journal);
        world.Scenes.LoadNow("Menu");
        var kept = world.CreateObject("kept");
        world.KeepAcrossLoads(kept);
        // Created after its parent was marked as kept, so it has to take its scene from the
        // parent.
        var keptChild = world.CreateObject("kept child", kept.Transform);
        world.Frame(0.016f);

        Assert.True(world.Scenes.Load("Range"));
        Assert.NotNull(world.Find("menu thing")); // the load waits for the next frame
        // The queued load happens here: the Menu objects are destroyed with their hooks called,
        // and the Range builder runs.
        world.Frame(0.016f);

        Assert.Equal("Range", world.Scenes.ActiveScene.Name);
        Assert.Null(world.Find("menu thing"));
        Assert.Contains("menu.Destroyed", journal);
        Assert.NotNull(world.Find("range thing"));
        Assert.Same(kept, world.Find("kept"));
        Assert.False(keptChild.IsDestroyed);
        Assert.Same(world.Scenes.Kept, keptChild.Scene);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scene_active()
    {
        var world = MakeWorld([]);
        world.Scenes.LoadNow("Menu");
        var extra = world.Scenes.LoadNow("Range", SceneLoadMode.Additive);
        Assert.Equal("Menu", world.Scenes.ActiveScene.Name);
        // Menu and Range only: loading Menu in the default mode replaced the scene the world began
        // with.
        Assert.Equal(2, world.Scenes.Loaded.Count);
        Assert.NotNull(world.Find("menu thing"));
        Assert.NotNull(world.Find("range thing"));

        world.Scenes.Unload(extra);
        Assert.Null(world.Find("range thing"));
    }

    [Fact]
    public void Unknown_scenes_and_templates_are_reported_not_thrown_in_game_code()
    {
        var world = MakeWorld([]);
        using var log = Log.Capture();
        // An unknown name makes Load return false and Instantiate return null, each with a log
        // entry naming it, whereas LoadNow throws.
        Assert.False(world.Scenes.Load("Nowhere"));
        Assert.Null(world.Instantiate("NoSuchScreen"));
        Assert.True(log.Contains("Nowhere"));
        Assert.True(log.Contains("NoSuchScreen"));
        Assert.Throws<ArgumentException>(() => world.Scenes.LoadNow("Nowhere"));
    }

    [Fact]
    public void Templates_build_a_fresh_tree_each_time()
    {
        var world = new World();
        world.Templates.Register("Dialog", w =>
        {
            var root = w.CreateObject("Dialog");
            w.CreateObject("Button", root.Transform);
            return root;
        });
        var a = world.Instantiate("Dialog")!;
        var b = world.Instantiate("Dialog", a.Transform)!;
        Assert.NotSame(a, b);
        Assert.Same(a.Transform, b.Transform.Parent);
        // The path begins with a child of the first dialog, not with that dialog itself, so it
        // leads through the second dialog to its button.
        Assert.NotNull(a.Transform.Find("Dialog/Button"));
    }

    [Fact]
    public void Activity_in_the_hierarchy_follows_every_change_above_an_object_after_it_was_asked()
    {
        var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.Transform);
        var leaf = world.CreateObject("leaf", mid.Transform);
        var off = world.CreateObject("off");
        off.SetActive(false);
        // Asking before the changes matters: if the answer is remembered, the later checks fail
        // unless a change higher up discards it.
        Assert.True(leaf.ActiveInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // The leaf keeps its own parent; only an ancestor moves under an inactive object.
        mid.Transform.SetParent(off.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        off.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        // Destroys the leaf along with its parent without waiting for a frame, and leaves the
        // former grandparent active.
        world.DestroyImmediate(mid);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(off.ActiveInHierarchy);
    }

    [Fact]
    public void Find_first_and_find_all_honour_the_active_flag()
    {
        var world = new World();
        var on = world.CreateObject("on").AddComponent<Host>();
        var off = world.CreateObject("off").AddComponent<Host>();
        off.GameObject.SetActive(false);
        // Its own flag is never cleared. It counts as inactive because of its parent, so the
        // default search leaves it out.
        var child = world.CreateObject("child", off.GameObject.Transform).AddComponent<Host>();

        Assert.Same(on, world.FindFirst<Host>());
        Assert.Equal([on], world.FindAll<Host>());
        Assert.Equal([on, off, child], world.FindAll<Host>(includeInactive: true));
    }
}
