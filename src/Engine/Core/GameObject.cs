namespace Vellora.Engine;

/// <summary>
/// A named, tagged node with components. An object made with <c>new</c> belongs to no world: it is a
/// template, gets no calls and is never found. <see cref="World.Instantiate"/> copies it into the scene.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>The world the object lives in; null for a template.</summary>
    public World? World { get; internal set; }
    public bool IsTemplate => World is null;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// On a template: its copies that a scene replacement destroys are kept, and later copies of it are made from
    /// them in place (see <see cref="World.Instantiate"/>) instead of anew. Off by default, so a destroyed object stays
    /// destroyed; set it only on templates whose copies nothing outside their own scene holds (a scene's pools).
    /// </summary>
    public bool ReusesCopies { get; set; }
    internal bool SurvivesLoads { get; set; }
    internal long Serial { get; set; }
    /// <summary>The template object this one was copied from, and the root of that copy (set only for copies of templates).</summary>
    internal GameObject? CopiedFrom { get; set; }
    internal GameObject? CopyRoot { get; set; }
    /// <summary>On the root of a copy of a template: the lists and arrays the copier made for the copy, which a reuse
    /// of the copy may refill instead of making new ones.</summary>
    internal HashSet<object>? CopyOwned { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents all the way up.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => _components;
    // The concrete list, so hot loops enumerate without boxing.
    internal List<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();

    private void RefreshActive()
    {
        bool now = _activeSelf && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (World != null && !World.IsBuilding)
        {
            if (now) World.Lifecycle.OnBecameActive(this);
            else World.Lifecycle.OnBecameInactive(this);
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.GameObject.RefreshActive();
            if (child.Parent != Transform) i--; // it destroyed or moved itself while waking: the next sibling took its slot
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
        // Added to an object that is already gone (say, right after a singleton's Awake removed it): it stays asleep.
        if (IsDestroyed) { c.Destroyed = true; return; }
        if (World != null)
        {
            World.Lifecycle.Register(c);
            if (ActiveInHierarchy && !World.IsBuilding) World.Lifecycle.Wake(c);
        }
    }

    internal void AttachRaw(Component c)
    {
        c.GameObject = this;
        _components.Add(c);
    }

    /// <summary>Back to a template's state before a reused copy is filled in again: not destroyed, in no world.</summary>
    internal void ResetForReuse(GameObject template)
    {
        Name = template.Name;
        Tag = template.Tag;
        World = null;
        IsDestroyed = false;
        SurvivesLoads = false;
        _activeSelf = template._activeSelf;
        ActiveInHierarchy = _activeSelf;
    }

    internal void SetActiveInHierarchyRaw(bool value)
    {
        ActiveInHierarchy = value;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            child.SetActiveInHierarchyRaw(value && child.ActiveSelf);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones included.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t) results.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results);
    }

    public override string ToString() => Name;
}
