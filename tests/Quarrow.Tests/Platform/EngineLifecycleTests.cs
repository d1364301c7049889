/*
 * Checks when the engine creates, starts, ticks, keeps and removes objects, and how it treats
 * frame time, pauses, preference flushes and audio set-up. A test registers scenes as callbacks on
 * its own ProbeWorld, loads one, then runs frames by hand. Probes write entries such as
 * "A:Created" to a shared log; Take returns what has gathered and empties it, so a test calls it
 * just before the step it examines. Host.LoadScene has loaded the scene when it returns, whereas
 * Engine.Load waits for the next frame.
 */
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Sound;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Platform;

public sealed class EngineLifecycleTests
{
    /// <summary>
    /// Fails with the whole log when the entry is absent. A plain -1 would be ignored by the Max
    /// over the Created entries below, and the order check could then pass without that entry.
    /// </summary>
    static int IndexOf(List<string> log, string entry)
    {
        int i = log.IndexOf(entry);
        Assert.True(i >= 0, $"\"{entry}\" missing from: {string.Join(", ", log)}");
        return i;
    }

    [Fact]
    public void Scene_load_runs_every_OnCreated_then_every_OnStarted_then_Tick()
    {
        var w = new ProbeWorld();
        w.Scene("One", e =>
        {
            // The hook is set after Add has returned, which works because OnCreated does not run
            // inside Add while the scene is still being built.
            var a = w.Add(e, "A");
            // Made while the scene is being created: joins the same creation pass.
            a.Created = p => w.Add(e, "A.spawned", p.Transform);
            w.Add(e, "B");
            var c = w.Add(e, "C");
            // A component added to an object that is itself in the middle of OnCreated must join
            // the same pass too.
            c.Created = p => p.GameObject.AddComponent(new Probe("C.second", w.Log));
        });

        w.Host.LoadScene("One");
        var atLoad = w.Take();
        w.Host.RunFrame();
        var frame = w.Take();

        string[] all = ["A", "B", "C", "A.spawned", "C.second"];
        // Comparing the latest Created with the earliest Started covers every pair of probes with
        // one check.
        int lastCreated = all.Max(n => IndexOf(atLoad, n + ":Created"));
        int firstStarted = all.Min(n => IndexOf(atLoad, n + ":Started"));
        Assert.True(lastCreated < firstStarted, string.Join(", ", atLoad));
        // Five probes with two events each. As all ten entries were found above, a count of ten
        // also rules out duplicates and any Tick during the load.
        Assert.Equal(10, atLoad.Count);
        // Started before the load returns, so every Tick comes after every OnStarted.
        Assert.Equal(all.Select(n => n + ":Tick").Order(), frame.Order());
    }

    [Fact]
    public void A_load_asked_for_mid_frame_takes_effect_at_the_start_of_the_next_frame()
    {
        var w = new ProbeWorld();
        string sceneSeenByLater = "";
        w.Scene("One", e =>
        {
            var first = w.Add(e, "First");
            // Ticks already includes the current Tick when the hook runs, so 2 means the second
            // frame.
            first.Ticked = p => { if (p.Ticks == 2) p.ScenesService.Load("Two"); };
            var later = w.Add(e, "Later");
            later.Ticked = p => sceneSeenByLater = p.ScenesService.ActiveScene;
        });
        w.Scene("Two", e => w.Add(e, "New"));

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        w.Take();
        w.Host.RunFrame();

        // The rest of the asking frame still runs on the old scene.
        Assert.Equal(["First:Tick", "Later:Tick"], w.Take());
        // Later ticks after the request was made, so it would see "Two" if the load switched
        // scenes at once.
        Assert.Equal("One", sceneSeenByLater);
        Assert.Equal("One", w.Engine.ActiveScene);
        Assert.Null(w.Engine.Objects.Find("New"));

        w.Host.RunFrame();
        // The third frame does the load first and then ticks the new scene, so "New" goes through
        // all three steps in a single frame.
        Assert.Equal(["New:Created", "New:Started", "New:Tick"], w.Take());
        Assert.Equal("Two", w.Engine.ActiveScene);
        Assert.Null(w.Engine.Objects.Find("First"));
    }

    [Fact]
    public void Kept_alive_objects_and_their_children_survive_a_load_without_being_created_again()
    {
        var w = new ProbeWorld();
        w.Scene("One", e =>
        {
            var keeper = w.Add(e, "Keeper");
            w.Add(e, "KeeperChild", keeper.Transform);
            // Only the root is marked; KeeperChild, attached before this call, has to survive
            // through its parent.
            keeper.Created = p => p.ObjectsService.KeepAlive(p.GameObject);
            // Attached after the root was kept alive: goes with its root.
            keeper.Started = p => w.Add(e, "LateChild", p.Transform);
            w.Add(e, "Plain");
        });
        w.Scene("Two", e => w.Add(e, "New"));

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        w.Take();
        // This only asks for the load; the RunFrame after it swaps the scenes and then ticks the
        // survivors.
        w.Engine.Load("Two");
        w.Host.RunFrame();
        var log = w.Take();

        Assert.Null(w.Engine.Objects.Find("Plain"));
        var keeper = w.Engine.Objects.Find("Keeper")!;
        var late = w.Engine.Objects.Find("LateChild");
        Assert.NotNull(late);
        Assert.Same(keeper.Transform, late.Transform.Parent);
        // Names appear in the order of attachment, so the load must neither drop nor reorder a
        // kept object's children.
        Assert.Equal(["KeeperChild", "LateChild"], keeper.Transform.Children.Select(c => c.GameObject.Name));
        Assert.DoesNotContain("Keeper:Created", log);
        Assert.DoesNotContain("Keeper:Started", log);
        Assert.DoesNotContain("KeeperChild:Created", log);
        Assert.Contains("Keeper:Tick", log);
        Assert.Contains("LateChild:Tick", log);
        // One Tick in the frame before the load and one in the frame after it. A newly made Keeper
        // would have counted only 1.
        Assert.Equal(2, w.Get("Keeper").Ticks);
    }

    [Fact]
    public void A_second_keeper_that_destroys_itself_while_created_never_starts_or_ticks()
    {
        // The pattern of the app-wide objects: keep the first instance, destroy later ones.
        var w = new ProbeWorld();
        w.Scene("Menu", e =>
        {
            var p = w.Add(e, "Sound");
            // The tag is set while the scene is built, before OnCreated runs, so the search in the
            // hook can already find this object.
            p.GameObject.Tag = "SoundManager";
            p.Created = self =>
            {
                // At the first load the search finds the object itself, which is then kept. At the
                // second load the survivor is found ahead of the newcomer, so the newcomer
                // destroys itself. The pattern depends on the older object being returned first.
                var first = self.ObjectsService.FindWithTag("SoundManager");
                if (first != self.GameObject) self.ObjectsService.Destroy(self.GameObject);
                else self.ObjectsService.KeepAlive(self.GameObject);
            };
        });

        w.Host.LoadScene("Menu");
        w.Host.RunFrame();
        var first = w.Get("Sound");
        w.Take();
        // Loading the same scene again runs its callback again, so for a moment two objects carry
        // the tag.
        w.Engine.Load("Menu");
        w.Host.RunFrame();

        // The newcomer is created, then nothing more; only the first one ticks.
        Assert.Equal(["Sound:Created", "Sound:Tick"], w.Take());
        Assert.Single(w.Engine.Objects.FindAllWithTag("SoundManager"));
        Assert.Same(first, w.Get("Sound"));
        // Ticked once in each of the two frames, so the kept instance neither missed a frame nor
        // ticked twice.
        Assert.Equal(2, first.Ticks);
    }

    [Fact]
    public void A_kept_object_put_under_a_scene_object_goes_with_that_scene()
    {
        var w = new ProbeWorld();
        w.Scene("One", e =>
        {
            var holder = w.Add(e, "Holder");
            var kept = w.Add(e, "Kept");
            // The object is a root when it is kept and gets its parent afterwards. What counts at
            // the load is the root it has by then, and Holder was never kept.
            e.Objects.KeepAlive(kept.GameObject);
            kept.Transform.SetParent(holder.Transform);
        });
        w.Scene("Two", e => w.Add(e, "New"));

        w.Host.LoadScene("One");
        w.Engine.Load("Two");
        w.Host.RunFrame();

        // Never a survivor left under a removed parent.
        Assert.Null(w.Engine.Objects.Find("Kept"));
        // Each object still listed must be a root or have a live parent.
        Assert.All(w.Engine.Objects.All, o => Assert.True(o.Transform.Parent == null || !o.Transform.Parent.GameObject.IsDestroyed));
    }

    [Fact]
    public void Destroy_stops_the_object_and_its_children_at_once_and_removes_them_at_frame_end()
    {
        var w = new ProbeWorld();
        // Both flags start at the opposite of the expected value, so the test fails if the hook
        // never gets to set them.
        bool presentAfterDestroy = false, foundByTagAfterDestroy = true;
        w.Scene("One", e =>
        {
            var killer = w.Add(e, "Killer");
            var victim = w.Add(e, "Victim");
            victim.GameObject.Tag = "Target";
            w.Add(e, "VictimChild", victim.Transform);
            var parent = w.Add(e, "Parent");
            w.Add(e, "OnlyChild", parent.Transform);
            killer.Ticked = p =>
            {
                // The first frame passes untouched, so the second starts with every object already
                // ticking.
                if (p.Ticks != 2) return;
                var objects = p.ObjectsService;
                objects.Destroy(objects.Find("Victim")!);
                // Destroying a lone child covers the other direction: its parent must go on
                // ticking and end with an empty child list.
                objects.Destroy(objects.Find("OnlyChild")!);
                // Destroy was called on Victim alone. Its child is still listed here because
                // removal waits for the end of the frame, while a tag search already skips
                // destroyed objects.
                presentAfterDestroy = objects.All.Any(o => o.Name == "VictimChild");
                foundByTagAfterDestroy = objects.FindWithTag("Target") != null;
            };
        });

        w.Host.LoadScene("One");
        w.Host.RunFrame();
        w.Take();
        w.Host.RunFrame();
        var log = w.Take();

        // Killer was added first and ticks first. Victim, VictimChild and OnlyChild are destroyed
        // before their turn and so log nothing in this frame.
        Assert.Equal(["Killer:Tick", "Parent:Tick"], log);
        Assert.True(presentAfterDestroy);
        Assert.False(foundByTagAfterDestroy);
        Assert.Null(w.Engine.Objects.Find("Victim"));
        Assert.Null(w.Engine.Objects.Find("VictimChild"));
        Assert.Empty(w.Engine.Objects.Find("Parent")!.Transform.Children);
        // The component list is separate from the object list and has to be cleared of destroyed
        // owners as well.
        Assert.DoesNotContain(w.Engine.Components, c => c.GameObject.IsDestroyed);
    }

    [Fact]
    public void An_instantiated_template_is_created_at_once_and_started_before_its_first_Tick()
    {
        var w = new ProbeWorld();
        // The callback fills in the object that Instantiate makes; here it sets the tag and adds a
        // probe writing to the same log.
        var template = new ObjectTemplate("Row", go =>
        {
            go.Tag = "Row";
            go.AddComponent(new Probe("Row", w.Log));
        });
        List<string> logRightAfter = [];
        GameObject? row = null;
        w.Scene("One", e =>
        {
            var list = w.Add(e, "List");
            list.Ticked = p =>
            {
                if (p.Ticks != 1) return;
                row = p.ObjectsService.Instantiate(template, p.Transform);
                // Copies the log at this moment, because the live list goes on growing and is
                // emptied by Take.
                logRightAfter = [.. w.Log];
            };
        });

        w.Host.LoadScene("One");
        w.Take();
        w.Host.RunFrame();
        Assert.Equal(["List:Tick", "Row:Created"], logRightAfter);
        // The whole frame adds nothing to the snapshot: an object made during a Tick neither
        // starts nor ticks in that same frame.
        Assert.Equal(["List:Tick", "Row:Created"], w.Take());
        Assert.Same(w.Engine.Objects.Find("List")!.Transform, row!.Transform.Parent);

        w.Host.RunFrame();
        // Pending OnStarted calls run ahead of all Ticks, so Row starts even before List, which is
        // older, has its turn.
        Assert.Equal(["Row:Started", "List:Tick", "Row:Tick"], w.Take());
        Assert.Same(row, w.Engine.Objects.FindWithTag("Row"));
    }

    [Fact]
    public void Find_by_tag_and_direct_children()
    {
        var w = new ProbeWorld();
        w.Scene("One", e =>
        {
            var root = e.Objects.Create("Root");
            var a = e.Objects.Create("A", root.Transform);
            e.Objects.Create("A1", a.Transform).Tag = "Bot";
            e.Objects.Create("B", root.Transform).Tag = "Bot";
            e.Objects.Create("C", root.Transform).Tag = "Player";
        });
        w.Host.LoadScene("One");
        var objects = w.Engine.Objects;

        // A1 comes before B both by creation and by walking the tree from the root, so this result
        // fits either search order.
        Assert.Equal("A1", objects.FindWithTag("Bot")!.Name);
        Assert.Equal(["A1", "B"], objects.FindAllWithTag("Bot").Select(o => o.Name));
        Assert.Null(objects.FindWithTag("NotificationManager"));
        var root = objects.Find("Root")!;
        // Direct children only, in the order they were attached; grandchildren are not among them.
        Assert.Equal(["A", "B", "C"], root.Transform.Children.Select(c => c.GameObject.Name));
        // FindChild looks one level down, so A1 is reached by going through A, as the next line
        // does.
        Assert.Null(root.FindChild("A1"));
        Assert.Equal("A1", root.FindChild("A")!.FindChild("A1")!.Name);

        // No frame runs after this Destroy, so the tag search must skip the object before it is
        // actually removed.
        objects.Destroy(objects.Find("A1")!);
        Assert.Equal("B", objects.FindWithTag("Bot")!.Name);
    }

    /// <summary>
    /// Expected steps are frame length × frames × 50, with the length first held between zero and a
    /// third of a second. What a frame leaves over must carry into the next: in the stall case each
    /// frame is worth 16⅔ steps, so the three frames give 16, 17 and 17, making 50. Dropping the
    /// remainder would give 48.
    /// </summary>
    public static TheoryData<string, float, int, int> FixedStepCases() => new()
    {
        // name, frame length, frames, fixed steps expected (50 per second of frame time)
        { "60 fps", 1f / 60f, 60, 50 },
        { "50 fps", 1f / 50f, 50, 50 },
        { "30 fps", 1f / 30f, 30, 50 },
        { "60 fps, 10 s", 1f / 60f, 600, 500 },
        // Half a second is capped to a third: three frames make one second.
        { "stalls", 0.5f, 3, 50 },
        { "paused time", 0f, 20, 0 },
        { "clock going back", -0.1f, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(FixedStepCases))]
    public void FixedTick_runs_fifty_times_per_second_of_frame_time(string name, float dt, int frames, int expected)
    {
        var w = new ProbeWorld();
        w.Scene("One", e => w.Add(e, "P"));
        w.Host.LoadScene("One");

        for (int i = 0; i < frames; i++) w.Host.RunFrame(dt);

        // Uses a message rather than Assert.Equal so that a failure names its case. The count must
        // match exactly, so one step lost or gained through rounding fails.
        Assert.True(expected == w.Get("P").FixedTicks, $"{name}: {w.Get("P").FixedTicks} steps, expected {expected}");
    }

    /// <summary>
    /// Frame time is held between 0 and 1/3: 10 becomes 1/3, 0.2 passes unchanged and -1 becomes 0.
    /// NaN needs a rule of its own, since Math.Clamp would hand it back as NaN.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 3f)]
    [InlineData(10f, 1f / 3f)]
    [InlineData(float.PositiveInfinity, 1f / 3f)]
    [InlineData(0.2f, 0.2f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Frame_time_is_capped_at_a_third_of_a_second(float dt, float seen)
    {
        var w = new ProbeWorld();
        // Starts at a value no capped frame can give, so a hook that never ran shows up.
        float delta = -1;
        w.Scene("One", e => w.Add(e, "P").Ticked = p => delta = p.TimeService.DeltaTime);
        w.Host.LoadScene("One");

        w.Host.RunFrame(dt);

        Assert.Equal(seen, delta);
        // The running total adds the capped time, not the time passed in. It is narrowed to float
        // to be compared with the same value.
        Assert.Equal(seen, (float)w.Engine.TimeSinceStart);
    }

    [Fact]
    public void A_bad_frame_time_does_not_stop_time_for_good()
    {
        var w = new ProbeWorld();
        w.Scene("One", e => w.Add(e, "P"));
        w.Host.LoadScene("One");

        // A NaN added to a running total would stay there, and every later comparison with it
        // would be false, so no fixed step would ever run again. The bad frame must count as zero.
        w.Host.RunFrame(float.NaN);
        for (int i = 0; i < 60; i++) w.Host.RunFrame(1f / 60f);

        Assert.Equal(50, w.Get("P").FixedTicks);
        // Compared to four decimals because sixty additions of 1f / 60f do not make exactly 1.
        Assert.Equal(1.0, w.Engine.TimeSinceStart, 4);
    }

    [Fact]
    public void OnPauseChanged_is_raised_only_on_real_changes_and_never_at_scene_start()
    {
        var w = new ProbeWorld();
        w.Scene("One", e => w.Add(e, "P"));
        w.Scene("Two", e => w.Add(e, "Q"));
        w.Host.LoadScene("One");
        w.Host.RunFrame();
        Assert.Empty(w.Get("P").Pauses);

        // The engine already starts in the foreground, so this first call changes nothing and must
        // not be reported.
        w.Host.SetBackground(false);
        w.Host.SetBackground(true);
        w.Host.SetBackground(true);
        w.Host.RunFrame();
        w.Host.SetBackground(false);
        w.Host.SetBackground(false);
        // Five calls hold two real changes. No frame runs after the last ones, so the probe is
        // told inside SetBackground itself.
        Assert.Equal([true, false], w.Get("P").Pauses);

        w.Host.LoadScene("Two");
        w.Host.RunFrame();
        // Q was created after the background round trip and is told nothing about it.
        Assert.Empty(w.Get("Q").Pauses);
    }

    [Fact]
    public void A_pause_change_raised_inside_a_frame_leaves_the_rest_of_the_frame_running()
    {
        var w = new ProbeWorld();
        w.Scene("One", e =>
        {
            // First ticks before Second, so the pause arrives while Second still has its Tick to
            // come.
            w.Add(e, "First").Ticked = p => p.Engine.SetBackground(true);
            w.Add(e, "Second");
        });
        w.Host.LoadScene("One");

        w.Host.RunFrame();

        Assert.Equal(1, w.Get("Second").Ticks);
        // Second gets the notice as well as its Tick; a pause does not cut the frame short.
        Assert.Equal([true], w.Get("Second").Pauses);
    }

    [Fact]
    public void Preferences_are_flushed_at_a_scene_load_in_the_background_and_every_few_seconds_not_every_frame()
    {
        var prefs = new MemoryPreferenceStore();
        var w = new ProbeWorld(new EngineServices { Prefs = prefs });
        // Ticks gives a new value each frame, so there is always an unsaved change and a flush
        // held back is held back by the policy alone.
        w.Scene("One", e => w.Add(e, "P").Ticked = p => p.Engine.Prefs.SetInt("K", p.Ticks));
        w.Scene("Two", e => w.Add(e, "Q").Ticked = p => p.Engine.Prefs.SetInt("K", p.Ticks));
        w.Host.LoadScene("One");

        // Every frame changes a key, yet frames alone write only once the interval has passed.
        w.Host.RunFor(PreferenceFlushPolicy.Interval - 0.1f);
        Assert.Equal(0, prefs.FlushCount);
        // The two runs add up to 0.1 s past the interval, enough for one flush and far from a
        // second.
        w.Host.RunFor(0.2f);
        Assert.Equal(1, prefs.FlushCount);

        // Going to the background flushes within the call, without waiting for a frame, as the app
        // may not get another one.
        w.Host.SetBackground(true);
        Assert.Equal(2, prefs.FlushCount);
        w.Host.SetBackground(false);

        // This frame leaves a fresh unsaved change for the load to flush. Coming back, this frame
        // and the load together add exactly one flush.
        w.Host.RunFrame();
        w.Engine.Load("Two");
        w.Host.RunFrame();
        Assert.Equal(3, prefs.FlushCount);
        // The load started the interval afresh.
        w.Host.RunFor(PreferenceFlushPolicy.Interval - 0.1f);
        Assert.Equal(3, prefs.FlushCount);
    }

    [Fact]
    public void A_nickname_typed_one_letter_per_frame_costs_no_write_per_frame()
    {
        using var dir = new TempDir();
        var log = new StringWriter();
        var prefs = new FilePreferenceStore(dir.Path, log);
        var w = new ProbeWorld(new EngineServices { Prefs = prefs });
        string typed = "";
        w.Scene("Menu", e => w.Add(e, "Field").Ticked = p =>
        {
            // Ticks starts at 1, so the letters run from 'b' and wrap to 'a' at 26. The text grows
            // every frame and never repeats an earlier value.
            typed += (char)('a' + p.Ticks % 26);
            p.Engine.Prefs.SetString("Nick", typed);
        });
        w.Host.LoadScene("Menu");

        // Six seconds of typing at 60 frames a second: 360 changes, at most one write per interval
        // (fewer when a write is still under way at the next flush point).
        w.Host.RunFor(2 * PreferenceFlushPolicy.Interval + 0.05f);
        // Writes happen in the background, so the count is settled only after the writer has
        // finished.
        prefs.WaitForWriter();
        Assert.InRange(prefs.WriteCount, 1, 2);
        // Letters typed since the last flush are still unsaved here. Dispose has to write them,
        // which accounts for the one extra write in the range below.
        prefs.Dispose();

        Assert.InRange(prefs.WriteCount, 2, 3);
        // Reads back from the same directory through a new store, so the text must come from disk.
        // Being declared after dir, it is also disposed before it.
        using var reopened = new FilePreferenceStore(dir.Path, log);
        Assert.Equal(typed, reopened.GetString("Nick"));
        // The store reports its troubles to this writer, so an empty text means that none came up.
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void An_audio_source_can_be_set_up_before_it_is_attached()
    {
        var audio = new SilentAudio();
        var w = new ProbeWorld(new EngineServices { Audio = audio });
        var clip = new AudioClip("beep", new float[441]);
        AudioSource? source = null;
        // The properties are set while the source has no object or engine yet, so the setters must
        // not need either. AddComponent returns the instance it was given, which the test keeps.
        w.Scene("One", e => source = e.Objects.Create("Sound").AddComponent(new AudioSource { Clip = clip, Volume = 0.5f, Loop = true }));

        w.Host.LoadScene("One");
        source!.Play();

        Assert.Equal(0.5f, source.Volume);
        Assert.True(source.IsPlaying);
        // Loading must not start the clip by itself: the single play comes from the explicit call
        // above.
        Assert.Equal(1, audio.PlayCount);
    }
}
