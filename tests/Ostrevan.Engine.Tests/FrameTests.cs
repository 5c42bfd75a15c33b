/*
 * Pins the order of the engine's frame: creation hooks, Start, updates, end-of-frame destruction,
 * posted work, polled waits and the reporting of faults. Each test builds its own HeadlessHost and
 * moves it on by hand with Step or RunFrames, so what has happened between two asserts is known to
 * the frame. Recorder components write their hook names to one list shared through Make and Add,
 * while ProbeComponent runs a given action inside a single Update.
 */
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;

namespace Ostrevan.Engine.Tests;

public class FrameTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by the recorders of one test, so their calls interleave in true order. It must be
        /// set before the component wakes, since every hook adds to it without a null check.
        /// </summary>
        public List<string> calls;
        public string id = "";
        protected internal override void Awake() => calls.Add(id + ".Awake");
        protected internal override void OnEnable() => calls.Add(id + ".OnEnable");
        protected internal override void Start() => calls.Add(id + ".Start");
        protected internal override void Update() => calls.Add(id + ".Update");
        protected internal override void LateUpdate() => calls.Add(id + ".LateUpdate");
        protected internal override void FixedUpdate() => calls.Add(id + ".FixedUpdate");
        protected internal override void OnDisable() => calls.Add(id + ".OnDisable");
        protected internal override void OnDestroy() => calls.Add(id + ".OnDestroy");
    }

    static (HeadlessHost host, List<string> calls, BuiltScenes src) Make()
    {
        var host = new HeadlessHost();
        var calls = new List<string>();
        var src = new BuiltScenes();
        host.Engine.Scenes.Source = src;
        return (host, calls, src);
    }

    /// <summary>
    /// Attaches the recorder and settles the active state while the object is still detached, so an
    /// inactive object reaches the scene without having woken. The name doubles as the recorder's
    /// id, the prefix of its entries.
    /// </summary>
    static SceneObject Add(Scene.Scene s, string name, List<string> calls, bool active = true)
    {
        var o = SceneObject.CreateDetached(name);
        var r = new Recorder { calls = calls, id = name };
        o.AttachComponentForTest(r);
        if (!active) o.SetActive(false);
        s.AddRootForTest(o);
        return o;
    }

    [Fact]
    public void Scene_load_runs_every_creation_hook_before_any_start_and_starts_in_scene_order()
    {
        var (host, calls, src) = Make();
        src.builders = new Action<Scene.Scene>[] { s => { Add(s, "a", calls); Add(s, "b", calls); } };
        host.Engine.Scenes.LoadScene(0);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, calls);
        calls.Clear();
        host.Step();
        // FixedUpdate entries are filtered out because the order under test does not depend on how
        // many fixed steps fall in this frame.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Inactive_object_wakes_at_first_activation_and_disable_enable_cycles()
    {
        var (host, calls, src) = Make();
        SceneObject a = null;
        src.builders = new Action<Scene.Scene>[] { s => a = Add(s, "a", calls, active: false) };
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        Assert.Empty(calls);
        a.SetActive(true);
        a.SetActive(false);
        a.SetActive(true);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable" }, calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_destroyed_object_answers_absent()
    {
        var (host, calls, src) = Make();
        SceneObject a = null;
        src.builders = new Action<Scene.Scene>[] { s => a = Add(s, "a", calls) };
        host.Engine.Scenes.LoadScene(0);
        host.Step();
        var r = a.GetComponent<Recorder>();
        calls.Clear();
        // Destroy from inside a frame: still present until the frame ends.
        var probe = new SceneObject("probe");
        var p = probe.AddComponent<ProbeComponent>();
        probe.Engine.Scenes.DontDestroyOnLoad(probe);
        // Destroys twice to show that OnDestroy still runs once, and checks that the object
        // compares as present straight after.
        p.onUpdate = () => { Component.Destroy(a); Component.Destroy(a); Assert.True(a != null); };
        host.Step();
        // The variable still holds a reference, as the next line reads IsDestroyed from it; it is
        // the comparison that answers null for a destroyed object.
        Assert.True(a == null);
        Assert.True(a.IsDestroyed);
        Assert.Null(a.GetComponent<Recorder>());
        Assert.Equal(1, calls.Count(c => c == "a.OnDestroy"));
        Assert.True(r == null);
    }

    sealed class ProbeComponent : Component
    {
        public Action onUpdate;
        /// <summary>
        /// Clears the field before the call, so the action runs in one Update even if it throws,
        /// and may set a follow-up for the next.
        /// </summary>
        protected internal override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_zero_and_real_time_goes_on()
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        host.RunFrames(60);
        // Sixty frames make one second, so a frame is 1/60 s. With the scale at 0 the next sixty
        // leave Time at 1 while UnscaledTime reaches 2.
        Assert.Equal(1f, e.Time.Time, 3);
        e.Time.TimeScale = 0f;
        host.RunFrames(60);
        Assert.Equal(1f, e.Time.Time, 3);
        Assert.Equal(2f, e.Time.UnscaledTime, 3);
        Assert.Equal(120, e.Time.FrameCount);
    }

    [Fact]
    public void Completion_source_completed_on_main_thread_resumes_awaiter_inside_the_call()
    {
        var host = new HeadlessHost();
        var tcs = new TaskCompletionSource<bool>();
        var order = new List<string>();
        async Task Waiter() { await tcs.Task; order.Add("resumed"); }
        var t = Waiter();
        order.Add("before");
        // The source is created without RunContinuationsAsynchronously, so SetResult can run the
        // awaiter inline, and "resumed" is added before the call returns.
        tcs.SetResult(true);
        order.Add("after");
        Assert.Equal(new[] { "before", "resumed", "after" }, order);
        Assert.True(t.IsCompletedSuccessfully);
    }

    [Fact]
    public void Posted_work_runs_at_the_pump_phase_in_order()
    {
        var host = new HeadlessHost();
        var order = new List<int>();
        host.Engine.Context.Post(_ => order.Add(1), null);
        // Posts again from inside the pump. The new item waits for the next pump, so 4 is missing
        // after the first Step and present after the second.
        host.Engine.Context.Post(_ => { order.Add(2); host.Engine.Context.Post(_ => order.Add(4), null); }, null);
        host.Engine.Context.Post(_ => order.Add(3), null);
        Assert.Empty(order);
        host.Step();
        Assert.Equal(new[] { 1, 2, 3 }, order);
        host.Step();
        Assert.Equal(new[] { 1, 2, 3, 4 }, order);
    }

    [Fact]
    public void Frame_wait_is_polled_once_a_frame()
    {
        var host = new HeadlessHost();
        int polls = 0;
        bool done = false;
        // The count rises with each poll and the third one answers true. Awaiting does not poll by
        // itself, or two frames would have given 3.
        async Task Run() { await new WaitUntil(() => ++polls >= 3); done = true; }
        _ = Run();
        host.RunFrames(2);
        Assert.False(done);
        Assert.Equal(2, polls);
        host.Step();
        Assert.True(done);
        Assert.Equal(3, polls);
    }

    [Fact]
    public void Fault_in_a_hook_or_forgotten_task_is_logged_and_the_frame_goes_on()
    {
        var host = new HeadlessHost();
        var sink = new Diagnostics.MemoryLogSink();
        host.Engine.Log.AddSink(sink);
        var o = new SceneObject("thrower");
        var p = o.AddComponent<ProbeComponent>();
        host.Engine.Scenes.DontDestroyOnLoad(o);
        p.onUpdate = () => throw new InvalidOperationException("boom");
        var tcs = new TaskCompletionSource<bool>();
        async Task Faulty() { await tcs.Task; throw new InvalidOperationException("late boom"); }
        async Task Cancelled() { await tcs.Task; throw new OperationCanceledException(); }
        // Both tasks wait on the same gate, so they fail after Forget has taken them. The
        // cancellation must leave no entry, unlike the fault.
        Faulty().Forget();
        Cancelled().Forget();
        host.Step();
        tcs.SetResult(true);
        host.Step();
        Assert.Contains(sink.Errors, e => e.Message.Contains("boom") && e.Message.Contains("Update"));
        Assert.Contains(sink.Errors, e => e.Message.Contains("late boom"));
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("OperationCanceled"));
    }

    [Fact]
    public void Forgotten_tasks_keep_their_own_report_while_the_runner_reuses_its_watchers()
    {
        var host = new HeadlessHost();
        var sink = new Diagnostics.MemoryLogSink();
        host.Engine.Log.AddSink(sink);
        static async Task Late(Task gate, bool fail) { await gate; if (fail) throw new InvalidOperationException("late"); }
        // Rounds that overlap and rounds that follow one another, a fault finishing on another thread among them.
        var rounds = new (string what, bool fail, bool elsewhere)[]
        {
            ("first", true, false), ("second", false, false), ("third", true, true), ("fourth", true, false),
        };
        var gates = new List<TaskCompletionSource<bool>>();
        for (int i = 0; i < rounds.Length; i++)
        {
            var gate = new TaskCompletionSource<bool>();
            gates.Add(gate);
            Late(gate.Task, rounds[i].fail).Forget(rounds[i].what);
            // True at i = 1 and i = 3, so the gates open in pairs 0,1 and 2,3 while both tasks of
            // a pair are pending.
            if (i % 2 == 1)
            {
                // Finish the pair just forgotten; the next pair takes the watchers they gave back.
                foreach (int j in new[] { i - 1, i })
                {
                    // Join ensures the result is set before the frames below run, so the report
                    // does not depend on thread timing.
                    if (rounds[j].elsewhere) { var t = new Thread(() => gates[j].SetResult(true)); t.Start(); t.Join(); }
                    else gates[j].SetResult(true);
                }
                host.RunFrames(2);
            }
        }
        var reported = sink.Errors.Select(e => e.Message).ToList();
        foreach (var (what, fail, _) in rounds)
            Assert.Equal(fail ? 1 : 0, reported.Count(m => m.Contains(what) && m.Contains("late")));
        // Three of the four rounds fail; the total rules out a report that carries none of the
        // names.
        Assert.Equal(3, reported.Count);
    }
}
