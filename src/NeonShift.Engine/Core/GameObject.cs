namespace NeonShift.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components.
/// Objects made with <see cref="Scene.CreateTemplate"/> are templates: outside the scene, never called, only cloned.
/// </summary>
public sealed class GameObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public long Id { get; } = Session.Current.NextObjectId();

    internal readonly List<Component> ComponentList = new();
    /// <summary>Every call any component of the object answers (components are never taken off, so it only grows).</summary>
    internal Calls Answers;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene the object lives in; null for templates and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }
    public Runtime? Runtime => Scene?.Runtime;
    public bool IsTemplate { get; internal set; }
    /// <summary>Only drawn: nothing of the scene's rules reads it, so it is no part of the scene's state (its fingerprint).</summary>
    public bool DrawnOnly { get; set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>True while the object has not been destroyed.</summary>
    public bool Exists => !IsDestroyed;

    private bool _activeSelf = true;
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (active) LiveChanges.Note();
        Runtime?.Layout.Touched(this);
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && Scene != null && !IsTemplate) NotifyActivation(isActive);
    }

    private void NotifyActivation(bool active)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            var go = t.GameObject;
            // Objects below a hidden child keep their state.
            if (go != this && !ActiveBelow(go)) continue;
            foreach (var c in go.ComponentList.ToArray())
            {
                if (!c.Created || go.IsDestroyed) continue;
                if (active)
                {
                    NeonShift.Engine.Runtime.Awake(c);
                    NeonShift.Engine.Runtime.Invoke(c, static x => x.OnActivated());
                }
                else if (c.Awoken)
                {
                    NeonShift.Engine.Runtime.Invoke(c, static x => x.OnDeactivated());
                    Runtime?.Coroutines.StopAll(c);
                }
            }
        }
    }

    /// <summary>Whether every object from <paramref name="go"/> up to (not including) this one is switched on.</summary>
    private bool ActiveBelow(GameObject go)
    {
        for (var x = go; x != this; x = x.Transform.Parent!.GameObject)
            if (!x._activeSelf) return false;
        return true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.GameObject = this;
        ComponentList.Add(c);
        Answers |= c.Answers;
        if (c is Rigidbody rb) Rigidbody = rb;
        if (Scene != null && !IsTemplate) Scene.Runtime.ComponentJoined(c);
        if (Scene != null && !IsTemplate && Scene.Runtime.IsSceneBuilt(Scene)) Scene.Runtime.Register(c);
        return c;
    }

    /// <summary>The body on this object, if any (cached for the physics layer).</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => ComponentList.OfType<T>();

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        foreach (var t in Transform.SelfAndDescendants())
            if (t.GameObject.GetComponent<T>() is { } c) return c;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class =>
        Transform.SelfAndDescendants().SelectMany(t => t.GameObject.GetComponents<T>());

    public override string ToString() => $"{Name}#{Id}";
}

/// <summary>
/// Counts the changes that can bring a waiting component to life (an object shown, a component enabled,
/// an object that holds components moved to another parent; hiding, disabling and destroying never can),
/// so the runtime looks at its waiting list only after one. Shared by every runtime of the process on purpose: a change anywhere only makes each
/// look again, and looking once too often changes nothing, where missing a change would leave one waiting.
/// </summary>
internal static class LiveChanges
{
    private static int _count;
    public static int Count => Volatile.Read(ref _count);
    public static void Note() => Interlocked.Increment(ref _count);
}
