/*
 * Drives a Runtime by hand: a test describes a small scene in a lambda, the helper loads it as
 * scene "a", and the test then advances time by calling Frame with chosen deltas and checks what
 * changed between calls. Lifecycle order is read from one static log that the Probe components
 * append to and that the helper empties before loading. Other private components record coroutine
 * progress or key state during physics steps. The rotation and random number tests need no
 * runtime, and the session test builds two runtimes itself because it compares them.
 */
using System.Collections;
using System.Numerics;
using NeonShift.Engine;
using Xunit;

namespace NeonShift.Tests;

/// <summary>The component engine: lifecycle order, clones, destruction, timed sequences, scenes.</summary>
public class EngineTests
{
    /// <summary>
    /// Logs its callbacks as "tag:event", so a test can compare the order of calls across several
    /// objects as plain strings.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static so that probes on different objects write into one sequence. This works because
        /// xUnit runs the tests of one class one after another; sharing the list with another test
        /// class could mix entries from parallel runs.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read at the moment of each callback. Scene builders set it after AddComponent, which is
        /// early enough because OnCreate comes only once the builder has finished.
        /// </summary>
        public string Tag = "";
        /// <summary>
        /// Partner and Child give the clone test one reference leading out of the template and one
        /// leading to an object inside it.
        /// </summary>
        public Probe? Partner;
        public GameObject? Child;
        public override void OnCreate() => Calls.Add(Tag + ":create");
        public override void OnFirstFrame() => Calls.Add(Tag + ":first");
        public override void OnPhysicsStep() => Calls.Add(Tag + ":step");
        public override void OnFrame() => Calls.Add(Tag + ":frame");
        public override void OnDestroyed() => Calls.Add(Tag + ":destroyed");
    }

    /// <summary>
    /// The log is cleared after registration but before LoadScene, because loading already runs
    /// OnCreate and those entries must be kept. Calling this twice in one test would wipe the first
    /// runtime's entries. Scene "b" is empty and serves as a place to switch to.
    /// </summary>
    private static Runtime Runtime(Action<Scene> build)
    {
        var rt = new Runtime(5);
        rt.RegisterScene("a", build);
        rt.RegisterScene("b", _ => { });
        Probe.Calls.Clear();
        rt.LoadScene("a");
        return rt;
    }

    [Fact]
    public void CreationRunsAfterWiringAndFirstFrameBeforeAnyStep()
    {
        Probe? seen = null;
        var rt = Runtime(s =>
        {
            var a = s.Create("a").AddComponent<Probe>();
            a.Tag = "a";
            var b = s.Create("b").AddComponent<Probe>();
            b.Tag = "b";
            a.Partner = b;
            seen = a;
        });
        // No frame has run yet, so both creations happened inside LoadScene.
        Assert.Equal(new[] { "a:create", "b:create" }, Probe.Calls);
        rt.Frame(1f / 60f);
        // The calls go phase by phase, not object by object: both first-frame calls come before
        // either step. A delta of 1/60 s is one physics step, hence one "step" entry per probe; a
        // longer frame would add more.
        Assert.Equal(new[] { "a:create", "b:create", "a:first", "b:first", "a:step", "b:step", "a:frame", "b:frame" }, Probe.Calls);
        Assert.NotNull(seen!.Partner);
    }

    [Fact]
    public void ObjectsThatStartHiddenAreCreatedWhenFirstShown()
    {
        GameObject? panel = null, hiddenChild = null;
        var rt = Runtime(s =>
        {
            panel = s.Create("panel");
            panel.AddComponent<Probe>().Tag = "panel";
            var child = s.Create("child", panel.Transform);
            child.AddComponent<Probe>().Tag = "child";
            hiddenChild = s.Create("hidden", panel.Transform);
            hiddenChild.AddComponent<Probe>().Tag = "hidden";
            // This child is switched off by its own flag as well as through the panel, so showing
            // the panel alone must leave it uncreated.
            hiddenChild.SetActive(false);
            panel.SetActive(false);
        });
        rt.Frame(1f / 60f);
        Assert.Empty(Probe.Calls);
        panel!.SetActive(true);
        rt.Frame(1f / 60f);
        // Only the first four entries are compared, since the same frame goes on to log steps and
        // frames.
        Assert.Equal(new[] { "panel:create", "child:create", "panel:first", "child:first" }, Probe.Calls.Take(4));
        Assert.DoesNotContain("hidden:create", Probe.Calls);
        // Hiding and showing again must not repeat creation, so the count stays at 1.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(1, Probe.Calls.Count(c => c == "panel:create"));
    }

    [Theory]
    [InlineData("shown")]
    [InlineData("enabled")]
    [InlineData("moved out of a hidden parent")]
    [InlineData("its hidden parent shown")]
    public void AWaitingComponentStartsInTheFrameAfterItComesToLife(string how)
    {
        GameObject? hider = null, go = null;
        Probe? probe = null;
        var rt = Runtime(s =>
        {
            hider = s.Create("hider");
            // Both parent cases contain the word "parent" and start under the hider; the other two
            // start at the root. Renaming a case string means changing these checks and the switch
            // below together.
            go = s.Create("go", how.Contains("parent") ? hider.Transform : null);
            probe = go.AddComponent<Probe>();
            probe.Tag = "p";
            if (how == "shown") go.SetActive(false);
            if (how == "enabled") probe.Enabled = false;
            if (how.Contains("parent")) hider.SetActive(false);
        });
        // Several frames pass so that the component is really left waiting, not merely too new to
        // have started.
        for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
        Assert.DoesNotContain("p:first", Probe.Calls);
        switch (how)
        {
            case "shown": go!.SetActive(true); break;
            case "enabled": probe!.Enabled = true; break;
            case "moved out of a hidden parent": go!.Transform.SetParent(null); break;
            default: hider!.SetActive(true); break;
        }
        rt.Frame(1f / 60f);
        // Counting rather than searching also catches a component that is started twice.
        Assert.Equal(1, Probe.Calls.Count(c => c == "p:first"));
        Assert.Contains("p:frame", Probe.Calls);
    }

    [Fact]
    public void ClonesPointIntoThemselvesAndKeepOutsideReferences()
    {
        GameObject? template = null;
        Probe? outside = null;
        var rt = Runtime(s =>
        {
            outside = s.Create("outside").AddComponent<Probe>();
            template = s.CreateTemplate("t");
            var child = s.CreateTemplate("child");
            child.Transform.SetParent(template.Transform, false);
            var p = template.AddComponent<Probe>();
            p.Partner = outside;
            p.Child = child;
            p.Tag = "clone";
        });
        var clone = rt.Instantiate(template!, new Vector3(1, 2, 3));
        var cp = clone.GetComponent<Probe>()!;
        // References are treated by where they point: one to an object outside the template is
        // kept as it is, while one to the template's own child is redirected to the matching child
        // of the clone.
        Assert.Same(outside, cp.Partner);
        Assert.Same(clone.Transform.GetChild(0).GameObject, cp.Child);
        Assert.NotSame(template!.Transform.GetChild(0).GameObject, cp.Child);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Contains("clone:create", Probe.Calls);
        // A template does not count as a scene object, so searches by type must not return it.
        Assert.DoesNotContain(template.GetComponent<Probe>()!, rt.FindObjectsOfType<Probe>());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameOrTheDelay()
    {
        GameObject? a = null, b = null;
        var rt = Runtime(s => { a = s.Create("a"); b = s.Create("b"); });
        rt.Destroy(a);
        // Destroy only schedules the removal; the object stays usable until the frame ends.
        Assert.False(a!.IsDestroyed);
        rt.Frame(0.01f);
        Assert.True(a.IsDestroyed);
        rt.Destroy(b, 0.5f);
        // 40 frames of 0.01 s make 0.4 s, short of the 0.5 s delay; the 15 after them bring it to
        // 0.55 s. Both checks keep clear of the exact limit, where float rounding could decide the
        // result.
        for (int i = 0; i < 40; i++) rt.Frame(0.01f);
        Assert.False(b!.IsDestroyed);
        for (int i = 0; i < 15; i++) rt.Frame(0.01f);
        Assert.True(b.IsDestroyed);
    }

    private sealed class Sequencer : Component
    {
        public readonly List<string> Marks = new();
        public bool Go;
        /// <summary>
        /// Goes through the kinds of wait in turn, leaving a mark after each, so the last mark
        /// tells which wait is still pending.
        /// </summary>
        public IEnumerator Run()
        {
            Marks.Add("start");
            yield return null;
            Marks.Add("next frame");
            yield return Wait.Seconds(1);
            Marks.Add("game second");
            yield return Wait.Until(() => Go);
            Marks.Add("condition");
            yield return Wait.RealSeconds(1);
            Marks.Add("real second");
        }
    }

    [Fact]
    public void TimedSequencesWaitOnGameTimeConditionsAndRealTime()
    {
        Sequencer? seq = null;
        var rt = Runtime(s => seq = s.Create("s").AddComponent<Sequencer>());
        seq!.StartCoroutine(seq.Run());
        // StartCoroutine runs the body up to its first yield at once, before any frame.
        Assert.Equal(new[] { "start" }, seq.Marks);
        rt.Frame(0.1f);
        Assert.Equal("next frame", seq.Marks[^1]);
        rt.Time.TimeScale = 0.5f;
        for (int i = 0; i < 15; i++) rt.Frame(0.1f); // 0.75 game seconds
        Assert.Equal("next frame", seq.Marks[^1]);
        // Six more frames at half speed add 0.3 game seconds, for 1.05 in total, which passes the
        // one-second wait.
        for (int i = 0; i < 6; i++) rt.Frame(0.1f);
        Assert.Equal("game second", seq.Marks[^1]);
        rt.Time.TimeScale = 0f;
        seq.Go = true;
        // The condition is polled even with the time scale at 0. The real-time wait begins in this
        // frame, so the 11 frames below give it 1.1 s.
        rt.Frame(0.1f);
        Assert.Equal("condition", seq.Marks[^1]);
        for (int i = 0; i < 11; i++) rt.Frame(0.1f); // paused game, real time runs on
        Assert.Equal("real second", seq.Marks[^1]);
    }

    [Fact]
    public void SceneLoadReplacesEverythingButTheSurvivors()
    {
        GameObject? keep = null, drop = null;
        var rt = Runtime(s => { keep = s.Create("keep"); drop = s.Create("drop"); });
        // Parented before the survivor is marked, while "after" is parented afterwards; both
        // orders must carry the child along.
        var before = rt.ActiveScene!.Create("before", keep!.Transform);
        rt.DontDestroyOnLoad(keep);
        // A screen built under the survivor after it was kept: its children go with it, load after load.
        var after = rt.ActiveScene.Create("after", keep.Transform);
        var button = rt.ActiveScene.Create("button", after.Transform).AddComponent<Probe>();
        button.Tag = "button";
        var loose = rt.ActiveScene.Create("loose", before.Transform);
        loose.Transform.SetParent(null, false);              // taken out from under the survivor: the scene's again
        rt.LoadScene("b");
        Assert.True(drop!.IsDestroyed);
        Assert.True(loose.IsDestroyed);
        Assert.Equal("b", rt.ActiveScene!.Name);
        rt.Frame(0.1f);
        rt.LoadScene("a");
        // The objects before, after and button date from the first load of "a". They must be alive
        // and also listed by the newly loaded scene, or it would no longer run them.
        foreach (var go in new[] { keep, before, after, button.GameObject })
        {
            Assert.False(go.IsDestroyed, go.Name);
            Assert.Contains(go, rt.ActiveScene!.AllObjects);
        }
        Assert.Same(after.Transform, button.Transform.Parent);
        // The log has not been cleared since the helper ran, so this covers both scene loads.
        Assert.DoesNotContain("button:destroyed", Probe.Calls);
        rt.Frame(0.1f);
        Assert.Contains("button:frame", Probe.Calls);
    }

    /// <summary>
    /// A key from the host's queue of presses (a tap) between two frames: pressed once, held for that
    /// frame's physics steps, up in the next frame unless still held. One held in the frame before is
    /// held on (the held keys per frame are all a replay has).
    /// </summary>
    [Theory]
    [InlineData(false, false, "pressed held", "up released")]   // down and up between two frames
    [InlineData(false, true, "pressed held", "held")]           // down and still held
    [InlineData(true, false, "held", "up released")]            // held, up and down again, and up before the frame
    [InlineData(true, true, "held", "held")]                    // held, up and down again between two frames
    public void AQueuedPressCountsOnce_AndIsHeldForItsFramesSteps(bool heldBefore, bool heldAfter, string first, string second)
    {
        var steps = new List<bool>();
        var rt = Runtime(s => s.Create("probe").AddComponent<StepProbe>().Seen = steps);
        // The first frame sets what counts as held before, which decides whether the tap shows up
        // as a new press.
        rt.Input.SetHeld(heldBefore ? new[] { "space" } : Array.Empty<string>());
        rt.Frame(0.1f);
        rt.Input.Tap("space");
        rt.Input.SetHeld(heldAfter ? new[] { "space" } : Array.Empty<string>());
        // Drops the readings of the first frame. The list is emptied, not replaced, because the
        // probe holds the same instance.
        steps.Clear();
        rt.Frame(0.05f);                                      // three physics steps
        Assert.Equal(first, State(rt.Input));
        // The steps see the key down even when it was already up again before the frame, so a
        // quick tap is not lost to physics code.
        Assert.Equal(new[] { true, true, true }, steps);
        rt.Frame(0.1f);
        Assert.Equal(second, State(rt.Input));

        // Turns the three key queries into one phrase and leaves out those that are false. A fresh
        // tap gives down, held and not released, so "pressed held".
        static string State(InputState i) => string.Join(" ", new[] { i.GetKeyDown("space") ? "pressed" : null, i.GetKey("space") ? "held" : "up",
            i.GetKeyUp("space") ? "released" : null }.Where(x => x != null));
    }

    private sealed class StepProbe : Component
    {
        public List<bool> Seen = new();
        public override void OnPhysicsStep() => Seen.Add(Input.GetKey("space"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 5f)]
    public void EulerAnglesRoundTripInZeroTo360(float x, float y, float z)
    {
        var e = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var back = Rotations.Euler(e);
        // Different angle triples can describe one rotation, so the rotations are compared instead
        // of the angles. A quaternion and its negative are the same rotation, hence the absolute
        // value; 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, Rotations.Euler(x, y, z))) > 0.9999f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void RandomDrawsKeepTheirBounds()
    {
        var r = new GameRandom(42);
        for (int i = 0; i < 2000; i++)
        {
            // The integer upper bound is exclusive, so Range(5, 10) gives at most 9.
            Assert.InRange(r.Range(5, 10), 5, 9);
            Assert.InRange(r.Range(-2f, 3f), -2f, 3f);
        }
        // An empty integer range returns its lower bound instead of failing.
        Assert.Equal(7, r.Range(7, 7));
        var a = new GameRandom(9); var b = new GameRandom(9);
        // Equal seeds must give equal sequences.
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)), Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
    }

    [Fact]
    public void RuntimesInSessionsOfTheirOwnNumberTheirObjectsAlike_HoweverTheyInterleave()
    {
        var runtimes = new[] { new Runtime(1, null, new Session()), new Runtime(1, null, new Session()) };
        var templates = new GameObject[2];
        var ids = new[] { new List<long>(), new List<long>() };
        for (int r = 0; r < 2; r++)
        {
            // The builder runs only in LoadScene, after this loop has ended and r is 2. Without
            // the copy, templates[r] would then be out of range.
            int at = r;
            runtimes[r].RegisterScene("s", s =>
            {
                s.Create("Root").AddComponent<BoxCollider>();
                templates[at] = s.CreateTemplate("Clone");
                templates[at].AddComponent<BoxCollider>();
            });
        }
        runtimes[0].LoadScene("s");
        runtimes[1].LoadScene("s");
        // The runtimes take turns creating objects, so a counter shared between the sessions would
        // give them different ids.
        for (int i = 0; i < 5; i++)
            for (int r = 0; r < 2; r++)
            {
                ids[r].Add(runtimes[r].Instantiate(templates[r]).Id);
                runtimes[r].Frame(0.02f);
            }
        // Puts the id of the first object listed in the scene in front, so numbering during the
        // load is compared along with that of the clones.
        for (int r = 0; r < 2; r++) ids[r].InsertRange(0, runtimes[r].ActiveScene!.AllObjects.Select(o => o.Id).Take(1));
        Assert.Equal(ids[0], ids[1]);
    }
}
