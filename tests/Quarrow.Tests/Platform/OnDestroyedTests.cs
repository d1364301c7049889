/*
 * Checks when, and in what order, behaviours are told that they are destroyed, by running small
 * scenes in a headless world. A test registers scenes with build callbacks, loads one, and
 * advances it with RunFrame. The probes' Destroyed hooks append to a list local to the test, and
 * the exact content of that list is what gets asserted. The last test has no probes and asks the
 * audio service whether a looping source has stopped.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;

namespace Quarrow.Tests.Platform;

public sealed class OnDestroyedTests
{
    /// <summary>Every probe of the world writes "Name:Destroyed" to one list when it is told.</summary>
    static Probe Add(ProbeWorld w, Engine e, string name, List<string> told, Transform? parent = null)
    {
        var p = w.Add(e, name, parent);
        // The hook is a plain field, so a later assignment to Destroyed on the returned probe
        // replaces this one and has to write its own line.
        p.Destroyed = q => told.Add(q.Name + ":Destroyed");
        return p;
    }

    [Fact]
    public void Destroyed_trees_are_told_at_frame_end_children_before_parents_once()
    {
        var w = new ProbeWorld();
        var told = new List<string>();
        w.Scene("One", e =>
        {
            var killer = Add(w, e, "Killer", told);
            var root = Add(w, e, "Root", told);
            // Added straight to Root's object, past the helper, so its hook is set by hand. The
            // expected list has it after Root: two components of one object are told in the order
            // they were added.
            var rootSecond = root.GameObject.AddComponent(new Probe("Root.second", w.Log));
            rootSecond.Destroyed = q => told.Add(q.Name + ":Destroyed");
            var a = Add(w, e, "A", told, root.Transform);
            Add(w, e, "A1", told, a.Transform);
            Add(w, e, "A2", told, a.Transform);
            Add(w, e, "B", told, root.Transform);
            Add(w, e, "Other", told);
            Add(w, e, "Survivor", told);
            killer.Ticked = p =>
            {
                // Ticks is raised before the hook runs, so the first tick reads 1. By the second
                // frame Root and Other are gone and Find would give null.
                if (p.Ticks != 1) return;
                var o = p.ObjectsService;
                // The later object first: the order is the tree's, not the calls'.
                o.Destroy(o.Find("Other")!);
                o.Destroy(o.Find("Root")!);
                told.Add("after Destroy");
            };
            // Created after Killer, so its first tick follows both Destroy calls. Its line
            // standing ahead of the Destroyed lines shows that the telling waits for the end of
            // the frame.
            Add(w, e, "Last", told).Ticked = _ => told.Add("Last:Tick");
        });

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        // The second frame adds only another Last:Tick, which shows that nobody is told twice.
        w.Host.RunFrame();

        Assert.Equal(
            ["after Destroy", "Last:Tick", "A1:Destroyed", "A2:Destroyed", "A:Destroyed", "B:Destroyed",
             "Root:Destroyed", "Root.second:Destroyed", "Other:Destroyed", "Last:Tick"],
            told);
        Assert.Null(w.Engine.Objects.Find("A1"));
        Assert.NotNull(w.Engine.Objects.Find("Survivor"));
    }

    [Fact]
    public void A_scene_load_tells_the_objects_that_go_before_the_new_scene_is_created()
    {
        var w = new ProbeWorld();
        var told = new List<string>();
        w.Scene("One", e =>
        {
            var parent = Add(w, e, "Parent", told);
            Add(w, e, "Child", told, parent.Transform);
            var kept = Add(w, e, "Kept", told);
            // Kept has the same hook as the others, so its absence from the expected list shows
            // that it outlived the load.
            e.Objects.KeepAlive(kept.GameObject);
        });
        w.Scene("Two", e => Add(w, e, "New", told).Created = _ => told.Add("New:Created"));

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        w.Engine.Load("Two");
        w.Host.RunFrame();

        Assert.Equal(["Child:Destroyed", "Parent:Destroyed", "New:Created"], told);
    }

    [Fact]
    public void An_object_destroyed_from_OnDestroyed_goes_in_the_same_pass_and_one_never_created_is_not_told()
    {
        var w = new ProbeWorld();
        var told = new List<string>();
        w.Scene("One", e =>
        {
            var first = Add(w, e, "First", told);
            Add(w, e, "Follower", told);
            // Replaces the hook set by Add, so Follower is destroyed while First is still being
            // told.
            first.Destroyed = p =>
            {
                told.Add("First:Destroyed");
                p.ObjectsService.Destroy(p.ObjectsService.Find("Follower")!);
            };
            // Destroyed while the scene is built, before its OnCreated could run.
            var stillborn = Add(w, e, "Stillborn", told);
            e.Objects.Destroy(stillborn.GameObject);
        });

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        // Destroyed between frames: the one RunFrame that follows has to remove First and, through
        // its hook, Follower too.
        w.Engine.Objects.Destroy(w.Engine.Objects.Find("First")!);
        w.Host.RunFrame();

        Assert.Equal(["First:Destroyed", "Follower:Destroyed"], told);
        Assert.Empty(w.Engine.Objects.All);
    }

    [Fact]
    public void A_removed_sound_source_is_released_so_its_loop_stops()
    {
        var audio = new SilentAudio();
        var w = new ProbeWorld(new EngineServices { Audio = audio });
        AudioSource loop = null!, kept = null!;
        w.Scene("One", e =>
        {
            var clip = new AudioClip("hum", new float[64]);
            loop = e.Objects.Create("Loop").AddComponent(new AudioSource { Clip = clip, Loop = true });
            var keeper = e.Objects.Create("Keeper");
            kept = keeper.AddComponent(new AudioSource { Clip = clip, Loop = true });
            e.Objects.KeepAlive(keeper);
        });
        w.Scene("Two", _ => { });
        w.Host.LoadScene("One");
        // LoadScene has already run the build callback; otherwise loop and kept would still be
        // null here.
        loop.Play();
        kept.Play();
        w.Host.RunFrame();
        Assert.True(loop.IsPlaying);

        w.Engine.Load("Two");
        w.Host.RunFrame();

        Assert.False(audio.IsPlaying(loop));
        Assert.True(kept.IsPlaying);
    }
}
