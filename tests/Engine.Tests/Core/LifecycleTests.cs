/*
 * Pins down when the engine calls component hooks and system phases, and what becomes of entities
 * as they are created, switched, found and destroyed. A test makes a TestGame, spawns entities
 * that carry small nested components, and steps time with Frame. Those components write a line or
 * raise a count in their hooks, and the test compares that record with the expected order.
 * PhaseSystem does the same for systems, writing to a list the test hands it. Creation and
 * activation hooks run within the call that causes them, while Entity.Destroy waits for the end of
 * a frame.
 */
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>Writes every hook it receives into a shared journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all instances, so the hooks of several components land in one ordered list. It
        /// keeps its entries until cleared, so clear it before measuring, and hold its lock to read
        /// or write it.
        /// </summary>
        public static readonly List<string> Journal = [];
        /// <summary>
        /// Tells instances apart in the journal. Awake and OnEnable have already run when
        /// AddComponent returns, so a label set afterwards misses them and they are noted under
        /// "r".
        /// </summary>
        public string Label = "r";

        private void Note(string hook)
        {
            lock (Journal) Journal.Add($"{Label}.{hook}");
        }

        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void FixedUpdate() => Note("FixedUpdate");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
    }

    /// <summary>
    /// Keeps a list per instance, unlike Recorder, so one component's history can be compared
    /// whole.
    /// </summary>
    private sealed class Journal : Component
    {
        public readonly List<string> Lines = [];
        protected internal override void Awake() => Lines.Add("Awake");
        protected internal override void OnEnable() => Lines.Add("OnEnable");
        protected internal override void Start() => Lines.Add("Start");
        protected internal override void FixedUpdate() => Lines.Add("FixedUpdate");
        protected internal override void Update() => Lines.Add("Update");
        protected internal override void LateUpdate() => Lines.Add("LateUpdate");
        protected internal override void OnDisable() => Lines.Add("OnDisable");
        protected internal override void OnDestroy() => Lines.Add("OnDestroy");
    }

    [Fact]
    public void Hooks_RunInFrameOrder_FromCreationToDestroy()
    {
        using var g = new TestGame();
        var e = g.Spawn("A");
        var j = e.AddComponent<Journal>();
        // On an active entity both hooks run inside AddComponent, before any frame.
        Assert.Equal(["Awake", "OnEnable"], j.Lines);

        g.Frame();
        // Start waits for the first frame and comes ahead of that frame's FixedUpdate. One Frame
        // call makes one fixed step here.
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], j.Lines);

        j.Lines.Clear();
        Entity.Destroy(e);
        Assert.Empty(j.Lines); // destroy waits for the end of the frame
        g.Frame();
        // The doomed component still gets a full frame of updates. Start is absent because it ran
        // in the frame before.
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], j.Lines);
        Assert.True(e.IsDestroyed && j.IsDestroyed);

        j.Lines.Clear();
        g.Frame();
        Assert.Empty(j.Lines);
    }

    /// <summary>Destroys another entity at once from its own destroy hook.</summary>
    private sealed class TakesAlong : Component
    {
        public Entity? Other;

        protected internal override void OnDestroy() => Entity.DestroyImmediate(Other);
    }

    [Fact]
    public void Destroying_AllocatesNothing_AndADestroyAtOnceFromADestroyHookFinishesBoth()
    {
        using var g = new TestGame();
        // Two levels, each with a Journal, so that a destroy has to gather a hierarchy and not
        // just one entity.
        Entity Tree(string name)
        {
            var root = g.Spawn(name);
            root.AddComponent<Journal>();
            var child = g.Spawn(name + " child");
            child.Transform.SetParent(root.Transform);
            child.AddComponent<Journal>();
            return root;
        }

        var trees = new List<Entity>();
        // Seven of the eight trees are used: one for the warm-up and three for each measurement,
        // as Quietest runs its action the given number of times. Raising those counts needs more
        // trees.
        for (var i = 0; i < 8; i++) trees.Add(Tree("T" + i));
        var lone = g.Spawn("Lone").AddComponent<Journal>();
        // Gets creation and Start out of the way, so that they do not count as the cost of
        // destroying.
        g.Frame(2);

        var next = 0;
        Entity.Destroy(trees[next++]);
        g.Frame(); // warm-up
        // A single run can still allocate when a journal's own list grows: one with 15 entries
        // passes its capacity of 16 in the next frame. Hence the quietest run of several is
        // compared with 0.
        Assert.Equal(0, Allocations.Quietest(3, () =>
        {
            Entity.Destroy(trees[next++]);
            g.Frame();
        }));
        // Only the root's Journal component is destroyed here; its entity is not the argument.
        Assert.Equal(0, Allocations.Quietest(3, () => Entity.DestroyImmediate(trees[next++].GetComponent<Journal>())));

        // The outer destroy is gathering when the hook destroys the other tree.
        var outer = Tree("Outer");
        // Other is a separate tree, so only the hook on Outer can bring it down.
        var other = Tree("Other");
        outer.AddComponent<TakesAlong>().Other = other;
        g.Frame();
        // The children and the journal are fetched while both trees are intact, so the checks do
        // not depend on walking a destroyed hierarchy.
        var outerChild = outer.Transform.GetChild(0).Entity;
        var otherChild = other.Transform.GetChild(0).Entity;
        var otherJournal = otherChild.GetComponent<Journal>()!;
        Entity.Destroy(outer);
        g.Frame();
        Assert.True(outer.IsDestroyed && outerChild.IsDestroyed);
        Assert.True(other.IsDestroyed && otherChild.IsDestroyed);
        // The nested destroy has to run its hooks to the end even for the child of the other tree.
        Assert.Equal("OnDestroy", otherJournal.Lines[^1]);
        // An unrelated entity must not be swept up when one destroy runs inside another.
        Assert.False(lone.IsDestroyed);
    }

    [Fact]
    public void InactiveEntity_DefersCreationUntilActivated_AndDisablingPairsHooks()
    {
        using var g = new TestGame();
        var parent = g.Spawn("Parent");
        parent.SetActive(false);
        var child = g.Spawn("Child");
        // The child goes under the inactive parent before it gets its component. The other way
        // round, Awake and OnEnable would run at once.
        child.Transform.SetParent(parent.Transform);
        var j = child.AddComponent<Journal>();
        g.Frame();
        Assert.Empty(j.Lines);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Activating the parent runs the held-back hooks within the call, on a child whose own
        // active flag never changed.
        Assert.Equal(["Awake", "OnEnable"], j.Lines);
        g.Frame();
        Assert.Contains("Start", j.Lines);

        j.Lines.Clear();
        j.Enabled = false;
        // Setting the same value again must not call OnDisable twice, and the frame that follows
        // adds no update hooks.
        j.Enabled = false;
        g.Frame();
        Assert.Equal(["OnDisable"], j.Lines);

        j.Lines.Clear();
        j.Enabled = true;
        parent.SetActive(false); // inactive parent: the enabled component goes quiet again
        parent.SetActive(false);
        Assert.Equal(["OnEnable", "OnDisable"], j.Lines);
    }

    [Fact]
    public void ComponentsAddedInOneBatch_AllAwakeBeforeAnyIsEnabled()
    {
        using var g = new TestGame();
        var template = g.Spawn("T");
        template.AddComponent<Recorder>().Label = "a";
        template.AddComponent<Recorder>().Label = "b";
        // Drops what the template noted for itself, leaving only the hooks of the copy.
        lock (Recorder.Journal) Recorder.Journal.Clear();
        Entity.Instantiate(template);
        List<string> got;
        lock (Recorder.Journal) got = [.. Recorder.Journal.Where(x => x.EndsWith("Awake") || x.EndsWith("OnEnable"))];
        // The copy's Awake already notes "a" and "b", so field values are in place before the
        // first hook. An order of a.Awake, a.OnEnable, b.Awake would mean that components are
        // enabled one by one.
        Assert.Equal(["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable"], got);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Names the one hook that throws; a value matching none of the names makes the component
        /// harmless.
        /// </summary>
        public string Hook = "";
        public int Updates;
        protected internal override void Awake() { if (Hook == "Awake") throw new InvalidOperationException("boom"); }
        protected internal override void OnEnable() { if (Hook == "OnEnable") throw new InvalidOperationException("boom"); }
        protected internal override void Start() { if (Hook == "Start") throw new InvalidOperationException("boom"); }
        protected internal override void FixedUpdate() { if (Hook == "FixedUpdate") throw new InvalidOperationException("boom"); }
        protected internal override void Update()
        {
            // Counted before the throw, so a failing Update is still seen to have been called.
            Updates++;
            if (Hook == "Update") throw new InvalidOperationException("boom");
        }

        protected internal override void LateUpdate() { if (Hook == "LateUpdate") throw new InvalidOperationException("boom"); }
    }

    private sealed class Counter : Component
    {
        public int Fixed;
        public int Updates;
        public int Late;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Late++;
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void HookException_IsLoggedWithPathAndType_AndTheFrameGoesOn(string hook)
    {
        using var g = new TestGame();
        g.ExpectError("boom");
        var parent = g.Spawn("Level");
        var before = g.Spawn("Good").AddComponent<Counter>();
        var bad = g.Spawn("Bad");
        bad.Transform.SetParent(parent.Transform);
        // The instance is made with Hook already set, because Awake and OnEnable run inside
        // AddComponent. Setting Hook afterwards would come too late for those two cases.
        var thrower = (Thrower)bad.AddComponent(new Thrower { Hook = hook });
        var sibling = bad.AddComponent<Counter>(); // after the thrower, on its own entity
        var after = g.Spawn("Later").AddComponent<Counter>(); // after it in every hook list
        g.Frame(3);

        // A thrower silences neither what comes before it nor what comes after it in the same list.
        foreach (var c in new[] { before, sibling, after }) Assert.Equal((3, 3, 3), (c.Fixed, c.Updates, c.Late));
        Assert.Equal(3, thrower.Updates); // a failed creation hook does not stop the component
        var errors = g.Log.Entries.Where(x => x.Level == LogLevel.Error).Select(x => x.Message).ToList();
        // Three frames give three errors for a hook that runs per frame, but one for a creation
        // hook, which is not tried again after it fails.
        Assert.Equal(hook is "FixedUpdate" or "Update" or "LateUpdate" ? 3 : 1, errors.Count);
        // The message gives the entity's path from the root, "Level/Bad", so bad has to sit under
        // parent.
        Assert.All(errors, m => Assert.StartsWith($"{hook} of Thrower on \"Level/Bad\" threw InvalidOperationException: boom", m));
    }

    [Fact]
    public void DestroyFromInsideAnUpdate_TakesEffectAtTheEndOfTheFrame()
    {
        using var g = new TestGame();
        // Victim is spawned before Killer, and its LateUpdate comes after Killer's Update, so that
        // line shows that the destroy was put off.
        var victim = g.Spawn("Victim").AddComponent<Journal>();
        var killer = g.Spawn("Killer").AddComponent<Killer>();
        killer.Target = victim.Entity;
        g.Frame();
        Assert.Contains("LateUpdate", victim.Lines); // still ran this frame
        Assert.True(victim.IsDestroyed);
        Assert.Null(Entity.Find("Victim"));
    }

    private sealed class Killer : Component
    {
        public Entity? Target;
        protected internal override void Update() => Entity.Destroy(Target);
    }

    [Fact]
    public void DestroyWithDelay_UsesScaledTime()
    {
        using var g = new TestGame();
        var e = g.Spawn("Fx");
        Entity.Destroy(e, 0.5f);
        // The delay of 0.5 s is used up by the 30th frame at normal speed: 29 frames are not
        // enough, the 10 at time scale 0 add nothing, and one more completes it.
        g.Frame(29);
        Assert.False(e.IsDestroyed);
        Time.TimeScale = 0;
        g.Frame(10);
        Assert.False(e.IsDestroyed);
        Time.TimeScale = 1;
        g.Frame(1);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void PersistentEntity_SurvivesSceneLoad_OthersGo()
    {
        using var folder = new Engine.Tests.Content.ContentFolder();
        // A scene other than Start is needed, so that the active name shows that the switch took
        // place.
        folder.Write("scenes/Other.json", """{"format":1,"entities":[{"name":"Other"}]}""");
        using var g = folder.Game();
        g.Load("Start");
        var keep = g.Spawn("Keep");
        // The mark has to be set before the load, as that is when unmarked entities such as Lose
        // are destroyed.
        Entity.DontDestroyOnLoad(keep);
        var lose = g.Spawn("Lose");
        SceneManager.LoadScene("Other");
        g.Frame();
        Assert.Equal("Other", SceneManager.ActiveSceneName);
        Assert.False(keep.IsDestroyed);
        Assert.True(lose.IsDestroyed);
        Assert.NotNull(Entity.Find("Keep"));
    }

    [Fact]
    public void Find_ByPathAndTag_SeesOnlyActiveEntities()
    {
        using var g = new TestGame();
        var root = g.Spawn("World");
        var door = g.Spawn("Door");
        door.Transform.SetParent(root.Transform);
        door.Tag = "Finish";
        Assert.Same(door, Entity.Find("World/Door"));
        // A leading slash is accepted and leads to the same entity.
        Assert.Same(door, Entity.Find("/World/Door"));
        Assert.Same(door, Entity.FindWithTag("Finish"));
        door.SetActive(false);
        Assert.Null(Entity.Find("World/Door"));
        Assert.Null(Entity.FindWithTag("Finish"));
        Assert.Same(door.Transform, root.Transform.Find("Door")); // a transform's own search sees inactive children
    }

    [Fact]
    public void UndefinedTag_IsRefusedWithAnError()
    {
        using var g = new TestGame();
        g.ExpectError("Tag \"Nope\" is not defined");
        var e = g.Spawn("E");
        e.Tag = "Nope";
        // The setter logs the refusal instead of throwing, and the tag keeps the value it had.
        Assert.Equal(Entity.Untagged, e.Tag);
    }

    private sealed class Switcher : Component
    {
        public Entity? Other;
        public int Enables;

        protected internal override void OnEnable()
        {
            Enables++;
            // Flips the other entity, so the outcome depends on its state at that moment: an
            // inactive one is activated.
            Other?.SetActive(!Other.ActiveSelf); // activation changes from inside an activation hook
        }
    }

    [Fact]
    public void ActivationChangedFromAnEnableHook_IsCarriedOutInTheSameCall()
    {
        using var g = new TestGame();
        var b = g.Spawn("B");
        var bj = b.AddComponent<Journal>();
        b.SetActive(false);
        var a = g.Spawn("A");
        // A is switched off before Switcher is added, which leaves time to set Other before
        // OnEnable first runs.
        a.SetActive(false);
        var sw = a.AddComponent<Switcher>();
        sw.Other = b;
        a.SetActive(true);
        Assert.Equal(1, sw.Enables);
        Assert.True(b.ActiveSelf);
        // B's first three lines come from its creation and from being switched off. The last
        // OnEnable comes from A's hook, within the SetActive call and without a frame. Awake is
        // not repeated.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable"], bj.Lines);
    }

    /// <summary>Notes its phases; can add or remove another system from any of them.</summary>
    private sealed class PhaseSystem(string name, List<string> journal) : RuntimeSystem
    {
        /// <summary>
        /// Acted on in the next BeginFrame and then cleared, so each request is carried out once.
        /// </summary>
        public RuntimeSystem? AddOnBegin;
        public RuntimeSystem? RemoveOnBegin;

        protected internal override void BeginFrame()
        {
            journal.Add(name + ".Begin");
            if (AddOnBegin is not null) Runtime.AddSystem(AddOnBegin);
            if (RemoveOnBegin is not null) Runtime.RemoveSystem(RemoveOnBegin);
            AddOnBegin = RemoveOnBegin = null;
        }

        protected internal override void FixedStep(float fixedDeltaTime) => journal.Add(name + ".Fixed");
        protected internal override void AfterUpdate(float deltaTime) => journal.Add(name + ".After");
        protected internal override void EndFrame() => journal.Add(name + ".End");
        public RuntimeSystem? RemoveOnShutdown;

        protected internal override void Shutdown()
        {
            journal.Add(name + ".Shutdown");
            if (RemoveOnShutdown is not null) Runtime.RemoveSystem(RemoveOnShutdown);
        }
    }

    /// <summary>
    /// Changes the systems from a component's Update, between the fixed step and the AfterUpdate
    /// phase. Both requests are cleared after use, so later frames do not repeat them.
    /// </summary>
    private sealed class SystemAdder : Component
    {
        public RuntimeSystem? Add;
        public RuntimeSystem? Remove;

        protected internal override void Update()
        {
            if (Add is not null) Runtime.AddSystem(Add);
            if (Remove is not null) Runtime.RemoveSystem(Remove);
            Add = Remove = null;
        }
    }

    [Fact]
    public void SystemsAddedOrRemovedFromASystem_JoinFromTheNextPhase_AndLeaveAtOnce()
    {
        using var g = new TestGame(withGame: false);
        var journal = new List<string>();
        var a = g.Runtime.AddSystem(new PhaseSystem("a", journal));
        // Registered after a, so c's turn in the begin phase is still to come when a removes it.
        var c = g.Runtime.AddSystem(new PhaseSystem("c", journal));
        var b = new PhaseSystem("b", journal);
        a.AddOnBegin = b;      // as a click routed in the input phase creates the platform services
        a.RemoveOnBegin = c;   // later in the same walk
        g.Frame();
        // c is shut down on the spot and never begins. b misses the begin phase it was added in,
        // but takes part from the fixed step onward.
        Assert.Equal(["a.Begin", "c.Shutdown", "a.Fixed", "b.Fixed", "a.After", "b.After", "a.End", "b.End"], journal);

        journal.Clear();
        g.Frame();
        Assert.Equal(["a.Begin", "b.Begin", "a.Fixed", "b.Fixed", "a.After", "b.After", "a.End", "b.End"], journal);
    }

    [Fact]
    public void SystemsAddedOrRemovedFromAComponentHook_TakeEffectInTheSameFrame()
    {
        using var g = new TestGame(withGame: false);
        var journal = new List<string>();
        var old = g.Runtime.AddSystem(new PhaseSystem("old", journal));
        var added = new PhaseSystem("new", journal);
        var hook = g.Spawn("Hook").AddComponent<SystemAdder>();
        hook.Add = added;
        hook.Remove = old;
        g.Frame();
        // The hook runs in Update: old has done its begin and fixed step by then, and new joins in
        // time for AfterUpdate and the end of the frame.
        Assert.Equal(["old.Begin", "old.Fixed", "old.Shutdown", "new.After", "new.End"], journal);
        Assert.False(g.Runtime.RemoveSystem(old)); // once only

        // A system that leaves while the runtime shuts down is shut down once all the same.
        g.Runtime.AddSystem(new PhaseSystem("third", journal) { RemoveOnShutdown = added });
        // Disposed by hand so that the shutdown lines are in the journal for the checks. The using
        // statement disposes the game a second time.
        g.Dispose();
        Assert.Equal(1, journal.Count(x => x == "new.Shutdown"));
        Assert.Equal(1, journal.Count(x => x == "third.Shutdown"));
    }

    [Fact]
    public void TheLogFile_IsClosedWhenTheRuntimeIsDisposed_AndLaterEntriesStillReachTheOtherSinks()
    {
        var g = new TestGame();
        var path = Path.Combine(g.Folder, "logs", "game.log");
        g.Runtime.Log.AddFileSink(path);
        g.Runtime.Log.Log("hello");
        // Asks for the file with no sharing, which fails with an IOException as long as another
        // handle holds it.
        static bool OpenElsewhere(string path)
        {
            try
            {
                using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException)
            {
                return false;
            }
        }

        Assert.False(OpenElsewhere(path)); // held by the log
        // Read while the sink still has the file open, so the entry must reach the file without
        // waiting for the log to be closed.
        var text = File.ReadAllText(path);
        g.Runtime.Dispose();
        Assert.True(OpenElsewhere(path));
        Assert.Contains("hello", text, StringComparison.Ordinal);
        // The log object outlives the runtime: with the file sink closed, an entry must still
        // arrive in the test's own log.
        g.Runtime.Log.Log("after");
        Assert.True(g.Log.Contains("after"));
        g.Dispose();
    }

    private sealed class ImmediateLoader : Component
    {
        public string Scene = "";

        protected internal override void Update()
        {
            if (Scene.Length == 0) return;
            Runtime.Scenes.LoadNow(Scene); // at once, from inside the update walk
            // Cleared so that a later Update does not load the scene again.
            Scene = "";
        }
    }

    [Fact]
    public void SceneLoadedAtOnceFromAnUpdate_LetsTheRestOfTheWalkAndTheFrameRun()
    {
        using var g = new TestGame(withGame: false);
        var before = g.Spawn("Before").AddComponent<Journal>();
        g.Spawn("Loader").AddComponent<ImmediateLoader>().Scene = "tests/physics-drop";
        // Spawned after the loader, so its turn in the update walk comes once the scene has
        // already been replaced.
        var keep = g.Spawn("Kept");
        Entity.DontDestroyOnLoad(keep);
        var kept = keep.AddComponent<Journal>();
        g.Frame();

        Assert.Equal("tests/physics-drop", SceneManager.ActiveSceneName);
        Assert.True(before.IsDestroyed);
        Assert.Contains("OnDestroy", before.Lines);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], kept.Lines); // after the loader in the walk
        g.Frame(3);
        // One update in the loading frame and three since: the switch neither skipped nor doubled
        // a call.
        Assert.Equal(4, kept.Lines.Count(l => l == "Update"));
    }
}
