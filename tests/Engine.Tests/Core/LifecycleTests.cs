/*
 * Pins down when behaviour callbacks run, in what order, and what happens to them on deactivation,
 * destruction and exceptions. Recorder writes each callback into a static list, and the tests
 * drive a headless host frame by frame and compare that list with the expected order. Some add
 * marker entries by hand to separate what ran before a step from what ran after it. Since the list
 * is static, it outlives a single test and must be cleared before each one.
 */
using Tarnvale.Engine.Core;
using Tarnvale.Engine.Hosting;

namespace Tarnvale.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Static so that recorders on different objects write into one sequence, which is what makes
    /// their relative order testable.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Prefix of each entry. A label assigned after AddComponent returns comes too late for Awake
    /// and OnEnable, which have already been logged as "r".
    /// </summary>
    public string Label = "r";
    public Action<Recorder>? OnAwake;

    private void Add(string what) => Calls.Add($"{Label}.{what}");

    protected override void Awake()
    {
        Add("Awake");
        OnAwake?.Invoke(this);
    }

    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new(frameSeconds: 0.02);

    /// <summary>
    /// xUnit creates a new instance of this class for each test, so clearing here keeps the entries
    /// of an earlier test out of the next comparison.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The data is static and can't reach the test's own host, so each scenario is a delegate that
    /// receives it. The expected FixedUpdate counts fit a fixed step of 0.02 s that accumulates
    /// over frames: two frames of 0.01 s give one step, and one frame of 0.05 s gives two, with the
    /// rest carried over.
    /// </summary>
    public static TheoryData<string, Action<HeadlessHost>, string[]> Scenarios => new()
    {
        {
            "added to an active object, one frame",
            h => { new SceneObject("a").AddComponent<Recorder>(); h.Step(0.02); },
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"]
        },
        {
            "added to an inactive object: nothing until activated",
            h => { var o = new SceneObject("a"); o.SetActive(false); o.AddComponent<Recorder>(); h.Step(0.02); Recorder.Calls.Add("--"); o.SetActive(true); },
            ["--", "r.Awake", "r.OnEnable"]
        },
        {
            "added disabled: awake only, start waits for enabling",
            h =>
            {
                // The object is inactive while the component is added, which leaves time to
                // disable it before Awake. Activating the object then runs Awake alone; OnEnable
                // and Start wait for Enabled.
                var o = new SceneObject("a"); o.SetActive(false);
                var r = o.AddComponent<Recorder>(); r.Enabled = false; o.SetActive(true);
                h.Step(0.01); Recorder.Calls.Add("--"); r.Enabled = true; h.Step(0.01);
            },
            ["r.Awake", "--", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"]
        },
        {
            "disable and destroy at the end of the frame",
            h =>
            {
                var o = new SceneObject("a"); o.AddComponent<Recorder>(); h.Step(0.01);
                // Destroy only schedules. The object still gets a whole frame of updates, and then
                // OnDisable followed by OnDestroy at its end.
                Recorder.Calls.Clear(); SceneObject.Destroy(o); Recorder.Calls.Add("scheduled"); h.Step(0.01);
            },
            ["scheduled", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"]
        },
        {
            "deactivating the parent disables the child's behaviours",
            h =>
            {
                var parent = new SceneObject("p"); var child = new SceneObject("c"); child.SetParent(parent);
                child.AddComponent<Recorder>(); h.Step(0.01); Recorder.Calls.Clear();
                // The fixed step falls due in the frame spent inactive, so no FixedUpdate is
                // recorded. Start is missing as well: it ran in the first frame and does not
                // repeat on reactivation.
                parent.SetActive(false); h.Step(0.01); parent.SetActive(true); h.Step(0.01);
            },
            ["r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate"]
        },
        {
            "fixed steps follow scaled time: 0.05 s gives two steps",
            h => { new SceneObject("a").AddComponent<Recorder>(); h.Step(0.05); },
            ["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_lifecycle_order(string scenario, Action<HeadlessHost> run, string[] expected)
    {
        run(host);
        // Compares by hand so that a failure shows the scenario name and the whole recorded
        // sequence.
        Assert.True(expected.SequenceEqual(Recorder.Calls), $"{scenario}: got {string.Join(", ", Recorder.Calls)}");
    }

    [Fact]
    public void Awake_runs_before_AddComponent_returns_also_for_components_added_inside_Awake()
    {
        // No frame is stepped here. The recorder's callbacks must come from the nested
        // AddComponent call itself, before the outer one returns.
        var outer = new SceneObject("host").AddComponent<AddsInAwake>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        Assert.NotNull(outer.Added);
        Assert.True(outer.Added!.IsActiveAndEnabled);
    }

    private sealed class AddsInAwake : Behaviour
    {
        public Recorder? Added;

        protected override void Awake()
        {
            Added = SceneObject.AddComponent<Recorder>();
        }
    }

    [Fact]
    public void An_exception_in_a_callback_ends_only_that_callback()
    {
        var o = new SceneObject("a");
        // The throwing behaviour is added before the recorder on the same object, so an exception
        // that escaped its Update could keep the recorder from running.
        o.AddComponent<Throws>();
        var r = o.AddComponent<Recorder>();
        host.Step(0.01);
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.False(r.IsDestroyed);
    }

    [Fact]
    public void Behaviours_around_a_throwing_one_update_once_a_frame_and_the_log_names_the_one_that_threw()
    {
        var before = new SceneObject("before").AddComponent<Recorder>();
        before.Label = "before";
        new SceneObject("thrower").AddComponent<Throws>();
        var after = new SceneObject("after").AddComponent<Recorder>();
        after.Label = "after";
        // A first frame gets Start and the first exception out of the way. Only the second frame
        // is counted, with the log captured from there on, so one update per recorder and one log
        // entry are exact per-frame figures.
        host.Step(0.01);
        Recorder.Calls.Clear();
        using var log = new CapturedLog();
        host.Step(0.01);
        Assert.Equal(1, Recorder.Calls.Count(c => c == "before.Update"));
        Assert.Equal(1, Recorder.Calls.Count(c => c == "after.Update"));
        Assert.Single(log.Containing("Throws.Update on 'thrower'"));
    }

    private sealed class Throws : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Destroy_immediate_runs_now_and_marks_children()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        // No step follows, so the callbacks must run inside this call. Destruction reaches the
        // child, whose behaviour is disabled before it is destroyed.
        SceneObject.DestroyImmediate(parent);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.OnDisable", "r.OnDestroy"], Recorder.Calls);
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(r.IsDestroyed);
        // A destroyed component still answers IsDestroyed, but reaching for its SceneObject
        // throws.
        Assert.Throws<ObjectDestroyedException>(() => r.SceneObject);
        Assert.Null(SceneObject.Find("p"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        // Destroying a component is deferred like destroying an object: the flag stays false until
        // the frame has run.
        SceneObject.Destroy(r);
        Assert.False(r.IsDestroyed);
        host.Step(0.01);
        Assert.True(r.IsDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Null(o.GetComponent<Recorder>());
        // The transform can't be removed on its own. This fails at the call, not at the end of the
        // frame.
        Assert.Throws<InvalidOperationException>(() => SceneObject.Destroy(o.Transform));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        var o = new SceneObject("a");
        SceneObject.Destroy(o, 0.5f);
        // 0.4 s falls short of the 0.5 s delay and 0.6 s in total is past it. The margins keep the
        // result clear of frame rounding.
        host.RunFor(0.4);
        Assert.False(o.IsDestroyed);
        host.RunFor(0.2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Behaviours_added_during_update_start_next_frame()
    {
        var o = new SceneObject("a");
        o.AddComponent<AddsInUpdate>();
        host.Step(0.01);
        // Awake and OnEnable run inside AddComponent, but the new behaviour gets neither Start nor
        // LateUpdate in the frame that added it. The next frame begins with Start, and its
        // FixedUpdate comes from the two 0.01 s frames adding up.
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        host.Step(0.01);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Recorder.Calls);
    }

    private sealed class AddsInUpdate : Behaviour
    {
        /// <summary>
        /// Without this flag another recorder would be added each frame and the expected sequence
        /// would grow.
        /// </summary>
        private bool done;

        protected override void Update()
        {
            if (done) return;
            done = true;
            SceneObject.AddComponent<Recorder>();
        }
    }
}
