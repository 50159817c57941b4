using System.Numerics;

namespace NeonShift.Engine;

/// <summary>
/// The running engine: clocks, input, seeded random, physics, the active scene and the objects that
/// survive scene loads. A host calls <see cref="Frame"/> once per drawn frame.
///
/// One frame: read input; run the physics steps the accumulator holds (each: every component's
/// physics step, the physics world step, then contact and trigger calls); first-frame calls of new
/// components; every component's per-frame call; the answers of outside services (<see cref="Answers"/>);
/// timed sequences; destruction of what was marked; a pending scene load.
/// </summary>
public sealed class Runtime
{
    public Clock Time { get; } = new();
    public InputState Input { get; } = new();
    /// <summary>The race's random stream: the game reseeds it at every race scene load.</summary>
    public GameRandom Random { get; }
    /// <summary>A stream of its own for what is only drawn or heard, so nothing shown moves the race's draws.</summary>
    public GameRandom PresentationRandom { get; }
    /// <summary>Told of every frame's start and end and of the app's pause and focus changes (a replay recorder), or null.</summary>
    public IFrameObserver? FrameObserver { get; set; }
    public PhysicsWorld Physics { get; }
    public CoroutineRunner Coroutines { get; }
    public ScreenInfo Screen { get; } = new();
    /// <summary>The UI layout of this frame, shared by the pointer handling and the host's drawing.</summary>
    public UILayout Layout { get; }
    /// <summary>The player's graphics settings; the desktop host applies them each frame.</summary>
    public GraphicsSettings Graphics { get; } = new();
    /// <summary>How the host draws: reduced motion, high contrast, the interface scale.</summary>
    public DrawingOptions Drawing { get; } = new();
    public Resources Resources { get; }
    /// <summary>Material assets by name: like every asset they outlive scene loads, with the parameters written at run time.</summary>
    public Dictionary<string, Material> Materials { get; } = new();
    /// <summary>The localization table of the current language (the game loads it at start-up).</summary>
    public Localization Localization { get; set; } = new();
    /// <summary>Outside services' answers, delivered after the per-frame calls and before the timed sequences.</summary>
    public AnswerQueue Answers { get; } = new();

    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<GameObject> _survivors = new();
    private readonly List<Component> _components = new();
    /// <summary>Every UI layer that entered a scene of this runtime and is not known to be destroyed (the layout's roots).</summary>
    internal readonly List<Canvas> Canvases = new();
    // The components whose type has a physics step or a per-frame call, in creation order: the others
    // would only be walked past.
    private readonly List<Component> _stepping = new(), _framing = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<GameObject> _toDestroy = new();
    private readonly List<(GameObject Go, double At)> _delayed = new();
    private string? _pendingScene;
    private Scene? _building;
    private long _order;
    private double _accumulator;

    public Scene? ActiveScene { get; private set; }

    /// <summary>What this runtime's code reaches without a reference to it (see <see cref="NeonShift.Engine.Session"/>).</summary>
    public Session Session { get; }

    /// <summary>A runtime over <paramref name="session"/>, by default the one current where it is made.</summary>
    public Runtime(int seed = 0, string? resourceRoot = null, Session? session = null)
    {
        Session = session ?? Session.Current;
        Random = new GameRandom(seed);
        PresentationRandom = new GameRandom(unchecked(seed * -1640531535 + 0x5EED));
        Physics = new PhysicsWorld(this);
        Coroutines = new CoroutineRunner(this);
        Resources = new Resources(resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"));
        Layout = new UILayout(this);
        UI = () => UIEvents.Process(this);
    }

    /// <summary>Registers a scene built in code under its name.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _builders[name] = build;
    public IEnumerable<string> SceneNames => _builders.Keys;

    /// <summary>Loads a scene at the end of the current frame (at once when no frame is running).</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene \"{name}\" does not exist");
            return;
        }
        if (_inFrame) _pendingScene = name;
        else { using var _ = Session.Enter(); DoLoadScene(name); }
    }

    private bool _inFrame;

    private void DoLoadScene(string name)
    {
        Coroutines.StopAll();
        if (ActiveScene != null)
        {
            foreach (var go in ActiveScene.Objects.ToArray())
                if (!go.IsDestroyed && !Survives(go)) DestroyNow(go);
        }
        _toDestroy.Clear();
        _delayed.RemoveAll(d => d.Go.IsDestroyed);
        var scene = new Scene(name, this);
        Layout.Invalidate();
        foreach (var s in _survivors) { s.Scene = scene; foreach (var t in s.Transform.SelfAndDescendants()) { t.GameObject.Scene = scene; scene.Objects.Add(t.GameObject); } }
        ActiveScene = scene;
        _building = scene;
        Physics.ResetForScene();
        try { _builders[name](scene); }
        finally { _building = null; }
        // Creation calls, in creation order, after every field has been wired.
        foreach (var go in scene.Objects.ToArray())
            if (!Survives(go)) foreach (var c in go.ComponentList.ToArray()) Register(c);
    }

    /// <summary>A component joined an object of a running scene: a widget changes what the UI layout holds.</summary>
    internal void ComponentJoined(Component c)
    {
        if (c is Canvas canvas) Canvases.Add(canvas);
        if (c is Canvas or UIRect or Button or UIEffect or ScrollView or Reflow) Layout.Invalidate();
    }

    /// <summary>Whether an object is kept across scene loads: a survivor or anything below one, made before or after it was kept.</summary>
    private bool Survives(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        return _survivors.Contains(root.GameObject);
    }

    internal bool IsSceneBuilt(Scene s) => _building != s;

    /// <summary>Keeps an object (and its children) alive across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        if (!_survivors.Contains(root.GameObject)) _survivors.Add(root.GameObject);
    }

    internal void Register(Component c)
    {
        if (c.Created || c.GameObject.IsTemplate) return;
        c.Created = true;
        c.Order = _order++;
        _components.Add(c);
        if ((c.Answers & Calls.PhysicsStep) != 0) _stepping.Add(c);
        if ((c.Answers & Calls.Frame) != 0) _framing.Add(c);
        if (c is Collider col) Physics.AddCollider(col);
        if (c is Rigidbody rb) Physics.AddBody(rb);
        _pendingStart.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return; // created when first shown
        Awake(c);
        if (c.GameObject.IsDestroyed) return;
        Invoke(c, static x => x.OnActivated());
    }

    /// <summary>The creation call, once.</summary>
    internal static void Awake(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Invoke(c, static x => x.OnCreate());
    }

    /// <summary>Clones a template (or any object) with its children into the active scene.</summary>
    public GameObject Instantiate(GameObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        using var _ = Session.Enter();
        var scene = ActiveScene ?? throw new InvalidOperationException("No scene is loaded");
        var map = new CloneMap();
        var clone = CloneHierarchy(template, scene, map);
        if (parent != null) clone.Transform.SetParent(parent, false, holdsComponents: false);
        if (position is { } p) clone.Transform.Position = p;
        if (rotation is { } r) clone.Transform.Rotation = r;
        // Components are copied first, then given their references into the clone.
        var pairs = new List<(Component From, GameObject To)>();
        foreach (var (src, dst) in Pair(template, clone)) foreach (var c in src.ComponentList) pairs.Add((c, dst));
        var copies = new List<Component>();
        foreach (var (from, to) in pairs)
        {
            var copy = from.CloneInto(to);
            map.Add(from, copy);
            copies.Add(copy);
        }
        foreach (var copy in copies)
        {
            copy.GameObject.ComponentList.Add(copy);
            copy.GameObject.Answers |= copy.Answers;
            ComponentJoined(copy);
        }
        foreach (var copy in copies) if (copy is Rigidbody rb) copy.GameObject.Rigidbody = rb;
        // Second pass: references between components of the clone.
        foreach (var copy in copies) copy.RemapAfterClone(map);
        foreach (var copy in copies) Register(copy);
        return clone;
    }

    private static IEnumerable<(GameObject, GameObject)> Pair(GameObject a, GameObject b)
    {
        yield return (a, b);
        for (int i = 0; i < a.Transform.ChildCount; i++)
            foreach (var p in Pair(a.Transform.GetChild(i).GameObject, b.Transform.GetChild(i).GameObject))
                yield return p;
    }

    private static GameObject CloneHierarchy(GameObject src, Scene scene, CloneMap map)
    {
        var go = new GameObject(src.Name) { Tag = src.Tag, Scene = scene };
        if (!src.ActiveSelf) go.SetActive(false);
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        map.Add(src, go);
        map.Add(src.Transform, go.Transform);
        scene.Objects.Add(go);
        foreach (var child in src.Transform.Children)
        {
            var c = CloneHierarchy(child.GameObject, scene, map);
            c.Transform.SetParent(go.Transform, false, holdsComponents: false);
        }
        return go;
    }

    /// <summary>Destroys an object and its children at the end of this frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.PendingDestroy) return;
        go.PendingDestroy = true;
        _toDestroy.Add(go);
    }

    /// <summary>Destroys an object after a delay in game seconds.</summary>
    public void Destroy(GameObject? go, float delay)
    {
        if (go == null || go.IsDestroyed) return;
        if (delay <= 0) { Destroy(go); return; }
        _delayed.Add((go, Time.FrameTime + delay));
    }

    /// <summary>Destroys an object at once.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        Layout.Touched(go);
        foreach (var t in go.Transform.SelfAndDescendants().Reverse().ToArray())
        {
            var o = t.GameObject;
            if (o.IsDestroyed) continue;
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.Awoken) Invoke(c, static x => x.OnDestroyed());
                Coroutines.StopAll(c);
                if (c is Collider col) Physics.RemoveCollider(col);
                if (c is Rigidbody rb) Physics.RemoveBody(rb);
            }
            o.IsDestroyed = true;
            o.Scene?.Objects.Remove(o);
            o.Scene = null;
        }
        go.Transform.SetParent(null, true);
        _survivors.Remove(go);
        _componentsDirty = true;
    }

    private bool _componentsDirty;

    /// <summary>The single live instance of a component type, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.GameObject.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Every registered component in creation order, read-only and live (no copy): hosts walk it each
    /// frame to draw. Destroyed components stay until the end of the frame, so check IsDestroyed.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public IEnumerable<T> FindObjectsOfType<T>() where T : class =>
        _components.Where(c => !c.GameObject.IsDestroyed).OfType<T>();

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        using var _ = Session.Enter();
        _inFrame = true;
        try
        {
            Time.FrameCount++;
            Answers.BeginFrame(Time.FrameCount);
            Input.BeginFrame();
            FrameObserver?.FrameBegun(this, realDelta);
            Time.UnscaledFrameDelta = realDelta;
            Time.Unscaled += realDelta;
            float scaled = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.RunningScale;
            Time.FrameDelta = scaled;
            Time.FrameTime += scaled;

            FlushStarts();
            _accumulator += scaled;
            double step = Time.FixedDeltaTime;
            // Never more than eight steps in one frame, so a long stall cannot snowball.
            int steps = 0;
            while (_accumulator >= step - 1e-9 && steps < 8)
            {
                _accumulator -= step;
                steps++;
                PhysicsStep();
            }
            if (steps == 8 && _accumulator > step) _accumulator = 0;
            Time.InterpolationAlpha = (float)Math.Clamp(_accumulator / step, 0, 1);

            FlushStarts();
            ForEachLive(_framing, static c => c.OnFrame());
            Answers.Deliver(Time.FrameCount);
            Coroutines.Step();
            UI?.Invoke();

            for (int i = _delayed.Count - 1; i >= 0; i--)
                if (_delayed[i].At <= Time.FrameTime) { Destroy(_delayed[i].Go); _delayed.RemoveAt(i); }
            foreach (var go in _toDestroy.ToArray()) DestroyNow(go);
            _toDestroy.Clear();
            if (_componentsDirty)
            {
                _components.RemoveAll(IsGone);
                _stepping.RemoveAll(IsGone);
                _framing.RemoveAll(IsGone);
                _componentsDirty = false;
            }
            FrameObserver?.FrameEnded(this);
        }
        finally { _inFrame = false; }
        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            DoLoadScene(name);
        }
    }

    /// <summary>The game asked to end; the host closes the window after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Called once per frame after the per-frame calls: the UI layer hooks in here.</summary>
    public Action? UI { get; set; }

    private void PhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            Time.FixedTimeD += Time.FixedDeltaTime;
            Time.FixedUnscaled = Time.Unscaled;
            ForEachLive(_stepping, static c => c.OnPhysicsStep());
            Physics.Step(Time.FixedDeltaTime);
        }
        finally { Time.InPhysicsStep = false; }
    }

    private void FlushStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.GameObject.IsDestroyed) continue;
                if (!c.GameObject.ActiveInHierarchy) { _deferred.Add(c); continue; }
                if (!c.Enabled) { _deferred.Add(c); continue; }
                c.Started = true;
                Invoke(c, static x => x.OnFirstFrame());
            }
        }
        // Hidden or disabled components get their first-frame call, in creation order, once they are live.
        // Only a shown or enabled object, or one moved with its components, can make one live, so while nothing of the
        // kind happened since the last look the list is left as it is.
        if (_deferred.Count > 0 && LiveChanges.Count != _deferredLookedAt)
        {
            _deferredLookedAt = LiveChanges.Count;
            int kept = 0, n = _deferred.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _deferred[i];
                if (c.GameObject.IsDestroyed) continue;
                if (c.GameObject.ActiveInHierarchy && c.Enabled && !c.Started)
                {
                    c.Started = true;
                    Invoke(c, static x => x.OnFirstFrame());
                    continue;
                }
                if (!c.Started) _deferred[kept++] = c;
            }
            // Calls above may have deferred more components: keep those too.
            _deferred.RemoveRange(kept, n - kept);
        }
    }

    private int _deferredLookedAt = -1;

    private readonly List<Component> _deferred = new();

    private static readonly Predicate<Component> IsGone = static c => c.GameObject.IsDestroyed;

    private void ForEachLive(Action<Component> call) => ForEachLive(_components, call);

    private static void ForEachLive(List<Component> components, Action<Component> call)
    {
        // Components added during the loop wait for the next pass; removed ones are skipped.
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Started || !c.Enabled || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            Invoke(c, call);
        }
    }

    /// <summary>Tells every live component that the app paused or resumed.</summary>
    public void AppPause(bool paused)
    {
        using var _ = Session.Enter();
        FrameObserver?.AppChanged(this, AppChange.Pause, paused);
        ForEachLive(c => c.OnAppPause(paused));
    }

    /// <summary>Tells every live component that the window gained or lost focus.</summary>
    public void AppFocus(bool focused)
    {
        using var _ = Session.Enter();
        FrameObserver?.AppChanged(this, AppChange.Focus, focused);
        ForEachLive(c => c.OnAppFocus(focused));
    }

    /// <summary>The clocks and the physics accumulator as they stand between frames.</summary>
    public ClockState CaptureClock() => new(Time.FrameCount, Time.FrameTime, Time.FixedTimeD, Time.Unscaled, Time.FixedUnscaled,
        _accumulator, Time.TimeScale, Time.FixedDeltaTime, Time.MaximumDeltaTime);

    /// <summary>Puts the clocks back to a captured state, so a scene loaded now runs as it did then.</summary>
    public void RestoreClock(in ClockState s)
    {
        Time.FrameCount = s.FrameCount;
        Time.FrameTime = s.FrameTime;
        Time.FixedTimeD = s.FixedTime;
        Time.Unscaled = s.Unscaled;
        Time.FixedUnscaled = s.FixedUnscaled;
        _accumulator = s.Accumulator;
        Time.TimeScale = s.TimeScale;
        Time.FixedDeltaTime = s.FixedDeltaTime;
        Time.MaximumDeltaTime = s.MaximumDeltaTime;
    }

    /// <summary>
    /// Starts the clocks from zero, as at the runtime's start, between frames (a scene being built): what
    /// runs from here on does not depend on how long the runtime ran before. Answers still to come and
    /// objects waiting to be destroyed keep their distance; the time scale stays as set.
    /// </summary>
    public void RestartClock()
    {
        double game = Time.FrameTime;
        Answers.Rebase(Time.FrameCount);
        for (int i = 0; i < _delayed.Count; i++) _delayed[i] = (_delayed[i].Go, _delayed[i].At - game);
        Time.FrameCount = 0;
        Time.FrameTime = Time.FixedTimeD = Time.Unscaled = Time.FixedUnscaled = 0;
        _accumulator = 0;
    }

    /// <summary>Nothing a component does may throw into the loop: failures are logged and the game goes on.</summary>
    internal static void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on {c.GameObject.Name} failed: {e}");
        }
    }

    /// <summary>Number of live objects in the active scene (survivors included).</summary>
    public int LiveObjectCount => ActiveScene?.Objects.Count ?? 0;
}

/// <summary>The screen (window) size in pixels and its safe area, as the host reports them.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>x, y, width, height in pixels; the whole window unless the host says otherwise.</summary>
    public (float X, float Y, float W, float H)? SafeAreaOverride { get; set; }
    public (float X, float Y, float W, float H) SafeArea => SafeAreaOverride ?? (0, 0, Width, Height);
    /// <summary>The game's wish for full screen; the host follows it.</summary>
    public bool FullScreen { get; set; }
}

/// <summary>Everything of the clocks that carries from one frame to the next.</summary>
public readonly record struct ClockState(long FrameCount, double FrameTime, double FixedTime, double Unscaled, double FixedUnscaled,
    double Accumulator, float TimeScale, float FixedDeltaTime, float MaximumDeltaTime);

/// <summary>A change of the app's state that the host reports between frames.</summary>
public enum AppChange : byte { Pause = 1, Focus = 2 }

/// <summary>
/// Watches the frames of a runtime: a replay recorder. Called on the main thread; it must not change
/// the game, and it allocates nothing on the per-frame calls.
/// </summary>
public interface IFrameObserver
{
    /// <summary>A frame starts: the input for it is read, its real length known, nothing has run yet.</summary>
    void FrameBegun(Runtime rt, float realDelta);
    /// <summary>A frame's calls are done (a scene load it asked for comes after this).</summary>
    void FrameEnded(Runtime rt);
    /// <summary>The host reported a pause or focus change; it reaches the components before the next frame.</summary>
    void AppChanged(Runtime rt, AppChange change, bool value);
}
