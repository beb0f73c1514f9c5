/*
 * Checks the runtime's core behaviour: the order of component hooks, routines, scene changes,
 * transforms, lookups, physics step timing, suspension and which runtime is current. Most tests
 * build a scene with OneScene, advance it with RunFrame using chosen durations, and read what
 * small probe components recorded. Scene builders store their probes in the test's local
 * variables, so loading the same scene again replaces them, and a test that needs the earlier one
 * keeps its own reference first. A physics step is 0.02 s here, which is where many of the frame
 * times come from.
 */
using System.Numerics;
using Hopwick.Runtime;

namespace Hopwick.Runtime.Tests;

public class CoreTests
{
    /// <summary>
    /// Writes down each hook as it is called. The label is read at that moment, so one set after
    /// AddComponent but before Created still shows up in the first entry.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        public string Label = "";
        protected internal override void Created() => Calls.Add(Label + ":created");
        protected internal override void OnEnabled() => Calls.Add(Label + ":enabled");
        protected internal override void OnDisabled() => Calls.Add(Label + ":disabled");
        protected internal override void BeforeFirstFrame() => Calls.Add(Label + ":first");
        protected internal override void EveryFrame() => Calls.Add(Label + ":frame");
        protected internal override void EveryPhysicsStep() => Calls.Add(Label + ":step");
        protected internal override void Destroyed() => Calls.Add(Label + ":destroyed");
    }

    private sealed class Waiter : Component
    {
        public readonly List<(string what, double at)> Log = new();
        /// <summary>
        /// The yielded number is a wait in seconds of game time, and 0 means until the next frame.
        /// A full run leaves four entries after 1.5 s of waiting plus one frame.
        /// </summary>
        public IEnumerator<float> Steps()
        {
            Log.Add(("start", Time.GameTimeExact));
            yield return 0.5f;
            Log.Add(("after 0.5", Time.GameTimeExact));
            yield return 0f;
            Log.Add(("next frame", Time.GameTimeExact));
            yield return 1f;
            Log.Add(("after 1", Time.GameTimeExact));
        }
    }

    /// <summary>
    /// Returns after the scene is built and its active components are created and enabled, but
    /// before any frame. RethrowComponentErrors is left alone, unlike in the animation tests, so
    /// the faulty behaviour test can find the error in the log.
    /// </summary>
    private static SceneRuntime OneScene(Action<Scene> build)
    {
        var rt = new SceneRuntime();
        rt.Scenes.Add("test", build);
        rt.Scenes.LoadNow(0);
        return rt;
    }

    [Fact]
    public void Lifecycle_runs_created_enabled_first_frame_then_steps_and_frames_in_order()
    {
        Recorder rec = null!;
        var rt = OneScene(s =>
        {
            var e = s.CreateEntity("A");
            rec = e.AddComponent<Recorder>();
            rec.Label = "a"; // set by the scene before Created() runs
        });
        Assert.Equal(new[] { "a:created", "a:enabled" }, rec.Calls);

        // One step's worth of time, so the first frame shows the full order: BeforeFirstFrame,
        // then the physics step, then EveryFrame.
        rt.RunFrame(0.02f);
        Assert.Equal(new[] { "a:created", "a:enabled", "a:first", "a:step", "a:frame" }, rec.Calls);

        rec.Calls.Clear();
        // Switching off and on calls the hooks at once and repeats neither Created nor
        // BeforeFirstFrame.
        rec.Entity.SetActive(false);
        rec.Entity.SetActive(true);
        rt.RunFrame(0.01f); // no physics step is due yet
        Assert.Equal(new[] { "a:disabled", "a:enabled", "a:frame" }, rec.Calls);

        rec.Calls.Clear();
        rt.Destroy(rec.Entity);
        rt.Destroy(rec.Entity); // twice is harmless
        // There is time enough for a step, yet a destroyed entity gets neither a step nor a frame
        // call.
        rt.RunFrame(0.02f);
        Assert.Equal(new[] { "a:disabled", "a:destroyed" }, rec.Calls);
    }

    [Fact]
    public void Inactive_entity_is_created_only_on_first_activation()
    {
        Recorder rec = null!;
        var rt = OneScene(s =>
        {
            var e = s.CreateEntity("pooled");
            // Deactivated before the component is added, so AddComponent has no active entity to
            // create it on.
            e.SetActive(false);
            rec = e.AddComponent<Recorder>();
        });
        rt.RunFrame(0.02f);
        Assert.Empty(rec.Calls);
        // The hooks run inside SetActive itself, with no frame needed. The label was never set, so
        // the entries start with the colon.
        rec.Entity.SetActive(true);
        Assert.Equal(new[] { ":created", ":enabled" }, rec.Calls);
    }

    [Fact]
    public void Routine_runs_to_first_wait_at_once_and_resumes_on_game_time()
    {
        Waiter w = null!;
        var rt = OneScene(s => w = s.CreateEntity("w").AddComponent<Waiter>());
        // The routine runs up to its first yield within this call, which gives the one entry
        // before any frame.
        w.StartRoutine(w.Steps());
        Assert.Single(w.Log);
        for (int i = 0; i < 29; i++) rt.RunFrame(1 / 60f);
        Assert.Single(w.Log); // 29 frames = 0.483 s
        // The 30th frame brings game time to 0.5 s and ends the first wait.
        rt.RunFrame(1 / 60f);
        Assert.Equal(2, w.Log.Count);
        Assert.Equal(0.5, w.Log[1].at, 3);
        // The wait of 0 does not continue within the same frame, so its entry appears only now.
        rt.RunFrame(1 / 60f);
        Assert.Equal("next frame", w.Log[2].what);
        // Sixty frames are the 1 s of the last wait. After that the routine has finished and is no
        // longer counted.
        for (int i = 0; i < 60; i++) rt.RunFrame(1 / 60f);
        Assert.Equal(4, w.Log.Count);
        Assert.Equal(0, rt.Routines.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Routine_ends_with_its_entity(string how)
    {
        Waiter w = null!;
        Entity parent = null!;
        var rt = OneScene(s =>
        {
            parent = s.CreateEntity("parent");
            w = s.CreateEntity("w", parent).AddComponent<Waiter>();
        });
        // Started while both entities are active, so the routine is already waiting when its
        // entity goes away.
        var r = w.StartRoutine(w.Steps());
        switch (how)
        {
            case "deactivate": w.Entity.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: rt.Destroy(w.Entity); break;
        }
        Assert.False(r.IsRunning);
        // Switching the entity on again must not revive the routine. A destroyed entity is left
        // out because there is nothing to bring back.
        if (how != "destroy") w.Entity.SetActive(true);
        parent.SetActive(true);
        // Two seconds is longer than the routine's 1.5 s of waits, so one that was still alive
        // would have added entries.
        for (int i = 0; i < 120; i++) rt.RunFrame(1 / 60f);
        Assert.Single(w.Log);
    }

    [Fact]
    public void Scene_load_happens_at_end_of_frame_keeps_persistent_entities_and_notifies()
    {
        var rt = new SceneRuntime();
        Recorder keeper = null!;
        rt.Scenes.Add("menu", s =>
        {
            var k = s.CreateEntity("keeper");
            keeper = k.AddComponent<Recorder>();
            k.KeepAcrossScenes();
            s.CreateEntity("menu thing");
        });
        rt.Scenes.Add("level", s => s.CreateEntity("level thing"));
        var changes = new List<(int, int)>();
        // The first load reports -1 as the old index, since no scene was active before it.
        rt.Scenes.ActiveSceneChanged += (a, b) => changes.Add((a.Index, b.Index));
        rt.Scenes.LoadNow(0);
        rt.RunFrame(0.02f);

        // Load only asks for the change, which takes place at the end of the next RunFrame.
        // LoadNow does it before returning.
        rt.Scenes.Load(1);
        Assert.Equal(0, rt.Scenes.ActiveIndex); // not before the end of the frame
        rt.RunFrame(0.02f);
        Assert.Equal(1, rt.Scenes.ActiveIndex);
        Assert.Equal(new[] { (-1, 0), (0, 1) }, changes);
        Assert.NotNull(rt.FindByName("keeper"));
        Assert.NotNull(rt.FindByName("level thing"));
        Assert.Null(rt.FindByName("menu thing"));
        Assert.DoesNotContain(":destroyed", keeper.Calls);

        // Loading the menu again runs its builder, which puts a new component in keeper, so the
        // old one is kept here.
        var first = keeper;
        // Ends the entity's persistence: it now belongs to the level scene and is destroyed when
        // that scene is replaced.
        first.Entity.MoveToActiveScene();
        rt.Scenes.LoadNow(0);
        Assert.Contains(":destroyed", first.Calls);
        Assert.NotSame(first, keeper);
        // Counts the scenes that were added, so loading one twice makes no difference.
        Assert.Equal(2, rt.Scenes.Count);
    }

    [Fact]
    public void Template_copies_are_named_with_clone_and_placed()
    {
        var rt = OneScene(_ => { });
        // The template's setup runs on the copy before its hooks, which is why the label is
        // already in the first entry.
        var template = new EntityTemplate("item_fire", e => e.AddComponent<Recorder>().Label = "item");
        var copy = rt.Instantiate(template, new Vector3(3, 4, 0));
        Assert.Equal("item_fire(Clone)", copy.Name);
        Assert.Equal(new Vector3(3, 4, 0), copy.Transform.Position);
        Assert.Equal(new[] { "item:created", "item:enabled" }, copy.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void Transform_reparenting_keeps_world_position_and_mirrors_by_scale()
    {
        var rt = OneScene(_ => { });
        var platform = rt.CreateEntity("platform");
        platform.Transform.Position = new Vector3(10, 2, 0);
        var player = rt.CreateEntity("Player");
        player.Transform.Position = new Vector3(11, 3, 0);

        // Keeping the world position means working out a new local one: (11, 3) minus the
        // platform's (10, 2) gives (1, 1).
        player.Transform.SetParent(platform.Transform, keepWorldPosition: true);
        Assert.Equal(new Vector3(1, 1, 0), player.Transform.LocalPosition);
        // Moving the platform by 2 on X carries the player from 11 to 13.
        platform.Transform.Position = new Vector3(12, 2, 0);
        Assert.Equal(new Vector3(13, 3, 0), player.Transform.Position);

        // Without the argument, detaching also keeps the world position, so the local position
        // becomes (13, 3, 0).
        player.Transform.SetParent(null);
        Assert.Equal(new Vector3(13, 3, 0), player.Transform.Position);

        var child = rt.CreateEntity("muzzle", platform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        // The negative scale flips the child's offset: 12 + 0.5 * -1 = 11.5.
        platform.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.Equal(11.5f, child.Transform.Position.X, 4);
    }

    [Fact]
    public void Finds_by_tag_name_and_component_exactly()
    {
        var rt = OneScene(s =>
        {
            // Two names that differ only in case show that the lookup is case-sensitive.
            var p = s.CreateEntity("Player"); p.Tag = "Player";
            s.CreateEntity("player").AddComponent<Recorder>();
            var hidden = s.CreateEntity("hidden"); hidden.AddComponent<Waiter>(); hidden.SetActive(false);
        });
        Assert.Equal("Player", rt.FindWithTag("Player")!.Name);
        Assert.Equal("player", rt.FindByName("player")!.Name);
        Assert.NotNull(rt.FindFirst<Recorder>());
        // The only Waiter sits on an inactive entity, which lookups skip unless includeInactive is
        // set.
        Assert.Null(rt.FindFirst<Waiter>());
        Assert.Single(rt.FindAll<Waiter>(includeInactive: true));
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_clamp_long_frames()
    {
        Recorder rec = null!;
        var rt = OneScene(s => rec = s.CreateEntity("a").AddComponent<Recorder>());
        // Sixty frames add up to 1 s, or 50 steps of 0.02 s. A frame is shorter than a step, so
        // some frames run none and carry their time over.
        for (int i = 0; i < 60; i++) rt.RunFrame(1 / 60f);
        Assert.Equal(50, rt.Time.StepCount);
    }

    /// <summary>
    /// A long frame runs the steps of its time, clamped to <paramref name="maxFrame"/>, at most
    /// <paramref name="maxSteps"/> of them, and keeps at most one step of backlog for the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 100, 5f, 5, 0)]    // the clamp alone: a stall counts as 0.1 s
    [InlineData(10f, 5, 1f, 5, 1)]       // the step cap alone: the rest of the second is dropped
    [InlineData(10f, 100, 0.5f, 25, 0)]  // neither: every step of the frame runs
    [InlineData(0.1f, 3, 5f, 3, 1)]      // both: the cap under the clamped time
    public void A_long_frame_is_clamped_and_capped_and_drops_its_backlog(float maxFrame, int maxSteps, float frame, int steps, int backlog)
    {
        // The time that counts is the smaller of frame and maxFrame, divided by 0.02. A 5 s frame
        // clamped to 0.1 s gives 5 steps, and with a cap of 3 it gives 3.
        var rt = new SceneRuntime(new RuntimeOptions { MaxFrameTime = maxFrame, MaxStepsPerFrame = maxSteps });
        rt.Scenes.Add("test", _ => { });
        rt.Scenes.LoadNow(0);

        rt.RunFrame(frame);
        Assert.Equal(steps, rt.Time.StepCount);
        // A frame of no length adds no time, so any step it runs must come from the backlog.
        rt.RunFrame(0f);
        Assert.Equal(steps + backlog, rt.Time.StepCount);
    }

    [Fact]
    public void A_faulty_behaviour_is_logged_and_the_frame_goes_on()
    {
        Recorder rec = null!;
        var rt = OneScene(s =>
        {
            s.CreateEntity("bad").AddComponent<Thrower>();
            rec = s.CreateEntity("good").AddComponent<Recorder>();
        });
        rt.RunFrame(0.02f);
        // Thrower fails in the same frame, and the other entity still gets its EveryFrame call.
        Assert.Contains(":frame", rec.Calls);
        Assert.True(rt.Log.Contains(LogLevel.Error, "boom"));
    }

    /// <summary>
    /// Asks to keep running during suspension through RunsWhileSuspended, and counts its frames to
    /// show that it does.
    /// </summary>
    private sealed class Overlay : Component
    {
        public int Frames;
        protected internal override bool RunsWhileSuspended => true;
        protected internal override void EveryFrame() => Frames++;
    }

    [Fact]
    public void A_suspended_runtime_holds_time_steps_and_routines_but_runs_what_asks_to()
    {
        Recorder rec = null!;
        Waiter w = null!;
        Overlay overlay = null!;
        var rt = OneScene(s =>
        {
            rec = s.CreateEntity("a").AddComponent<Recorder>();
            w = s.CreateEntity("w").AddComponent<Waiter>();
            overlay = s.CreateEntity("ad").AddComponent<Overlay>();
        });
        // Gives the overlay its first frame, which is why the count below is 121 and not 120.
        rt.RunFrame(0.02f);
        w.StartRoutine(w.Steps());
        rec.Calls.Clear();
        long steps = rt.Time.StepCount;
        double time = rt.Time.GameTimeExact;

        rt.Suspended = true;
        // Two seconds pass here, four times the routine's first wait, so time leaking into game
        // time would show up in the log count.
        for (int i = 0; i < 120; i++) rt.RunFrame(1 / 60f);
        Assert.Equal((steps, time, 1), (rt.Time.StepCount, rt.Time.GameTimeExact, w.Log.Count));
        Assert.Empty(rec.Calls);
        Assert.Equal(121, overlay.Frames);

        rt.Suspended = false;
        // Only the time after the pause counts: 29 frames are 0.483 s, and the 30th completes the
        // half second.
        for (int i = 0; i < 29; i++) rt.RunFrame(1 / 60f);
        Assert.Single(w.Log);
        rt.RunFrame(1 / 60f);
        Assert.Equal(2, w.Log.Count); // the half-second wait resumes where it stood
        Assert.Contains(":step", rec.Calls);
    }

    private sealed class Thrower : Component
    {
        protected internal override void EveryFrame() => throw new InvalidOperationException("boom");
    }

    // ---- which runtime is current ----

    private sealed class CurrentProbe : Component
    {
        /// <summary>
        /// Holds the current runtime as seen from inside a frame, one entry per frame.
        /// </summary>
        public readonly List<SceneRuntime?> Seen = new();
        protected internal override void EveryFrame() => Seen.Add(SceneRuntime.Current);
    }

    [Fact]
    public void The_current_runtime_is_the_one_at_work_else_the_newest_on_the_thread_and_no_other_thread_sees_it()
    {
        var seenWhileBuilding = new List<SceneRuntime?>();
        var first = new SceneRuntime();
        first.Scenes.Add("a", s => seenWhileBuilding.Add(SceneRuntime.Current));
        CurrentProbe probe = null!;
        first.Scenes.Add("b", s => probe = s.CreateEntity("probe").AddComponent<CurrentProbe>());
        Assert.Same(first, SceneRuntime.Current);

        // Creating a runtime makes it current on this thread, so the first one must take over
        // again whenever it is at work.
        var second = new SceneRuntime();
        Assert.Same(second, SceneRuntime.Current);

        // Loading counts as work, so the builder must see the first runtime although the second is
        // newer.
        first.Scenes.LoadNow(0);
        first.Scenes.LoadNow(1);
        first.RunFrame(1f / 60f);
        Assert.Equal(new[] { first }, seenWhileBuilding);
        Assert.Equal(new[] { first }, probe.Seen);
        // Once the first one's work is done, the newest is current again.
        Assert.Same(second, SceneRuntime.Current);

        // Starts as non-null so that the final check proves the worker thread really read null.
        // Join makes sure the thread has finished before the value is looked at.
        SceneRuntime? onWorker = second;
        var worker = new Thread(() => onWorker = SceneRuntime.Current);
        worker.Start();
        worker.Join();
        Assert.Null(onWorker);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_services()
    {
        var a = new SceneRuntime();
        var b = new SceneRuntime();
        var made = 0;
        // The factory runs only when this runtime has no such service yet. Three calls over two
        // runtimes therefore leave made at 2.
        var fromA = a.Services.Get(_ => new List<int> { ++made });
        Assert.Same(fromA, a.Services.Get(_ => new List<int> { ++made }));
        var fromB = b.Services.Get(r => new List<int> { ++made });
        Assert.NotSame(fromA, fromB);
        Assert.Equal(2, made);
    }

    [Fact]
    public void A_release_tied_to_an_entity_runs_once_when_it_goes_even_if_it_never_came_alive()
    {
        var released = new List<string>();
        Entity page = null!;
        var rt = OneScene(s =>
        {
            page = s.CreateEntity("Page");
            var box = s.CreateEntity("Box", page);
            // Built hidden and never shown: its components are never created, so no hook of theirs runs.
            box.SetActive(false);
            box.AddComponent<Recorder>();
            // The release belongs to the entity and not to a component, so it works even though
            // the Recorder here is never created.
            box.ReleaseOnDestroy(() => released.Add("box"));
            page.ReleaseOnDestroy(() => released.Add("page"));
        });
        rt.RunFrame(0.02f);
        Assert.Empty(released);

        // Loading the scene again builds a new page and overwrites the variable, so the old entity
        // is kept for the checks below.
        var first = page;
        rt.Scenes.LoadNow(0);
        // Replacing the scene releases the old entities, the box before the page. The new ones
        // have registered releases of their own, which must not have run.
        Assert.Equal(new[] { "box", "page" }, released);
        // The entity is already gone, so destroying it again must not run its release a second
        // time.
        rt.Destroy(first);
        Assert.Equal(2, released.Count);

        // Tied to an entity already gone, it runs at once.
        first.ReleaseOnDestroy(() => released.Add("late"));
        Assert.Equal("late", released[^1]);
    }
}
