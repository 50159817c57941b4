using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace NeonShift.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the virtual methods below;
/// each says in one line when it runs. Only components of active objects receive calls.
/// Clones find the references to remap by reflection over the fields, so trimming keeps every component's fields.
/// </summary>
[DynamicallyAccessedMembers(ClonedFields | DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ClonedFields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"{GameObject.Name} is not in a running scene");

    /// <summary>Shortcuts into the running engine.</summary>
    public Clock Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    /// <summary>The race's stream: every draw that shapes what happens.</summary>
    public GameRandom Random => Runtime.Random;
    /// <summary>The stream of what is only drawn or heard (particles, music, titles, camera shake), so looks never move the race's draws.</summary>
    public GameRandom PresentationRandom => Runtime.PresentationRandom;
    public PhysicsWorld Physics => Runtime.Physics;

    private bool _enabled = true;
    /// <summary>A disabled component receives no calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) LiveChanges.Note();
            // The layout reads whether its layers, arrangements and transitions are on.
            if (this is Canvas or Reflow or UIEffect) GameObject?.Runtime?.Layout.Invalidate();
            OnEnabledChanged();
        }
    }

    private Calls _calls;
    /// <summary>The engine calls this component's type answers (the rest would do nothing, so they are skipped).</summary>
    internal Calls Answers => _calls != 0 ? _calls : (_calls = AnswersOf(GetType()));

    internal bool Created;   // registered with the runtime
    internal bool Awoken;    // its creation call has run (objects that start hidden wait until shown)
    internal bool Started;
    internal long Order;

    protected internal virtual void OnEnabledChanged() { }

    /// <summary>Sets a value the UI layout reads; a change makes the layout of this object's runtime out of date.</summary>
    private protected void Relayout<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        // Set up before it joins an object, a widget changes no layout yet.
        GameObject?.Runtime?.Layout.Invalidate();
    }

    /// <summary>Runs once when the object enters the scene (scene build or clone), or when it is first shown.</summary>
    public virtual void OnCreate() { }
    /// <summary>Runs once before the component's first physics step or frame.</summary>
    public virtual void OnFirstFrame() { }
    /// <summary>Runs once per drawn frame.</summary>
    public virtual void OnFrame() { }
    /// <summary>Runs once per fixed physics step, before the physics world steps.</summary>
    public virtual void OnPhysicsStep() { }
    /// <summary>A solid contact of one of this object's colliders began this step.</summary>
    public virtual void OnContactBegin(Collision collision) { }
    /// <summary>A solid contact of one of this object's colliders goes on this step.</summary>
    public virtual void OnContactStay(Collision collision) { }
    /// <summary>A solid contact of one of this object's colliders ended this step.</summary>
    public virtual void OnContactEnd(Collision collision) { }
    /// <summary>Another collider began to overlap a trigger of this object, or this object entered a trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The trigger overlap goes on this step.</summary>
    public virtual void OnTriggerStay(Collider other) { }
    /// <summary>The trigger overlap ended this step.</summary>
    public virtual void OnTriggerExit(Collider other) { }
    /// <summary>The app was paused (minimised) or resumed.</summary>
    public virtual void OnAppPause(bool paused) { }
    /// <summary>The app's window gained or lost focus.</summary>
    public virtual void OnAppFocus(bool focused) { }
    /// <summary>The object became active (or was created active).</summary>
    public virtual void OnActivated() { }
    /// <summary>The object became inactive.</summary>
    public virtual void OnDeactivated() { }
    /// <summary>The object is being destroyed.</summary>
    public virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Starts a timed sequence; yield null (next frame) or a <see cref="Wait"/>.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);
    public void StopAllCoroutines() => Runtime.Coroutines.StopAll(this);

    /// <summary>
    /// Copy for a clone of the template hierarchy: a field-by-field copy by default. Components that
    /// own mutable data (lists, shapes) override this to copy it.
    /// </summary>
    protected internal virtual Component CloneInto(GameObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.GameObject = target;
        copy.Created = false;
        copy.Awoken = false;
        copy.Started = false;
        return copy;
    }

    /// <summary>After every component of a clone exists: references into the template now point into the clone.</summary>
    protected internal virtual void RemapAfterClone(CloneMap map)
    {
        foreach (var f in ReferenceFields(GetType()))
        {
            var v = f.GetValue(this);
            if (v != null && map.TryMap(v, out var mapped)) f.SetValue(this, mapped);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, Calls> CallCache = new();

    private static readonly (string Name, Type[] Args, Calls Call)[] Hooks =
    [
        (nameof(OnFrame), Type.EmptyTypes, Calls.Frame),
        (nameof(OnPhysicsStep), Type.EmptyTypes, Calls.PhysicsStep),
        (nameof(OnContactBegin), [typeof(Collision)], Calls.ContactBegin),
        (nameof(OnContactStay), [typeof(Collision)], Calls.ContactStay),
        (nameof(OnContactEnd), [typeof(Collision)], Calls.ContactEnd),
        (nameof(OnTriggerEnter), [typeof(Collider)], Calls.TriggerEnter),
        (nameof(OnTriggerStay), [typeof(Collider)], Calls.TriggerStay),
        (nameof(OnTriggerExit), [typeof(Collider)], Calls.TriggerExit),
    ];

    /// <summary>Which of the frequent calls a component type overrides, found once per type.</summary>
    private static Calls AnswersOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t)
    {
        lock (CallCache)
        {
            if (CallCache.TryGetValue(t, out var known)) return known;
            var calls = Calls.Known;
            // A method that can't be looked up counts as answered: a needless call costs little, a lost one a lot.
            foreach (var (name, args, call) in Hooks)
                if (t.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, args) is not { } m || m.DeclaringType != typeof(Component))
                    calls |= call;
            return CallCache[t] = calls;
        }
    }

    // The class-level annotation keeps every field of every component type through trimming; the walk up the
    // base types only ever meets component types, which the trimmer cannot see on its own.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every base type on the walk derives from Component, whose annotation keeps its fields.")]
    private static FieldInfo[] ReferenceFields([DynamicallyAccessedMembers(ClonedFields)] Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
                foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(GameObject) || f.FieldType == typeof(Transform))
                        list.Add(f);
            return FieldCache[t] = list.ToArray();
        }
    }
}

/// <summary>The frequent engine calls, as flags of what a component type overrides.</summary>
[Flags]
internal enum Calls : ushort
{
    Known = 1,
    Frame = 2,
    PhysicsStep = 4,
    ContactBegin = 8,
    ContactStay = 16,
    ContactEnd = 32,
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
}

/// <summary>Maps template objects, transforms and components to their clones.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    public void Add(object from, object to) => _map[from] = to;
    public bool TryMap(object from, out object to)
    {
        if (_map.TryGetValue(from, out var t)) { to = t; return true; }
        to = from;
        return false;
    }
}
