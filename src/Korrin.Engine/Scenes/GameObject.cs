using System.Numerics;
using Korrin.Engine.Components;

namespace Korrin.Engine.Scenes;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a place in a hierarchy
/// and the components that give it behaviour.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an object at the root of the world's active scene.</summary>
    public GameObject(World world, string name = "GameObject")
    {
        World = world;
        _name = name;
        Transform = new Transform(this);
        Scene = world.Scenes.ActiveScene;
        Scene.AddRoot(this);
    }

    public World World { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0..31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The template this object was instantiated from, or null.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene { get; internal set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public GameObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>While set, adding components runs no lifecycle calls (used while building from content).</summary>
    internal bool Constructing { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (IsDestroyed || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        if (IsDestroyed || ReferenceEquals(parent, Parent)) return;
        if (parent is not null && (parent.IsDestroyed || parent.IsSelfOrDescendantOf(this))) return;

        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        var worldScale = Transform.LossyScale;

        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);

        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }

        if (worldPositionStays)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
            var parentScale = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(Div(worldScale.X, parentScale.X), Div(worldScale.Y, parentScale.Y), Div(worldScale.Z, parentScale.Z));
        }
        RefreshActive();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    private bool IsSelfOrDescendantOf(GameObject other)
    {
        for (var o = this; o is not null; o = o.Parent)
            if (ReferenceEquals(o, other)) return true;
        return false;
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Body/Hand".</summary>
    public GameObject? FindChild(string nameOrPath)
    {
        var o = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in o._children)
                if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next is null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the descendants by name.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        component.Attach(this);
        _components.Add(component);
        if (!Constructing && ActiveInHierarchy) World.Lifecycle.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>This object's component, else the first in its descendants (active ones unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, added to a list the caller keeps (nothing allocated).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => CollectInChildren(into, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the named method on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) =>
        World.Messages.Send(this, World.Messages.IdOf(methodName), argument);

    /// <summary>Sends the message to this object, then to each parent up to the root.</summary>
    public void SendMessageUpwards(string methodName, object? argument = null)
    {
        var id = World.Messages.IdOf(methodName);
        for (var o = this; o is not null; o = o.Parent) World.Messages.Send(o, id, argument);
    }

    /// <summary>Sends the message to this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) =>
        Broadcast(World.Messages.IdOf(methodName), argument);

    private void Broadcast(int id, object? argument)
    {
        World.Messages.Send(this, id, argument);
        foreach (var c in _children.ToArray()) c.Broadcast(id, argument);
    }

    // ---- destruction ----

    /// <summary>Destroys the object at the end of the frame, or after a delay in seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0)
    {
        if (!IsAlive(target)) return;
        var world = target is GameObject g ? g.World : ((Component)target!).World;
        world.Lifecycle.ScheduleDestroy(target!, delaySeconds);
    }

    /// <summary>Destroys the object now: its disable and destroy calls run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!IsAlive(target)) return;
        if (target is GameObject g) g.DestroyNow();
        else ((Component)target!).GameObject.RemoveComponentNow((Component)target);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable the subtree first, then destroy from the leaves up.
        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        if (wasActive) DeactivateComponentsAndChildren();
        DestroyContents();
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
        Parent = null;
    }

    private void DeactivateComponentsAndChildren()
    {
        foreach (var c in _components.ToArray()) World.Lifecycle.Deactivate(c);
        foreach (var child in _children.ToArray())
        {
            if (!child.ActiveInHierarchy) continue;
            child.ActiveInHierarchy = false;
            child.DeactivateComponentsAndChildren();
        }
    }

    private void DestroyContents()
    {
        foreach (var child in _children.ToArray()) child.DestroyContents();
        foreach (var c in _components.ToArray()) World.Lifecycle.DestroyComponent(c);
        _components.Clear();
        _children.Clear();
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        World.Lifecycle.Deactivate(component);
        World.Lifecycle.DestroyComponent(component);
        _components.Remove(component);
    }

    // ---- activation ----

    private void RefreshActive()
    {
        var shouldBeActive = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy) return;
        ActiveInHierarchy = shouldBeActive;
        if (Constructing) return;
        if (shouldBeActive)
        {
            foreach (var c in _components.ToArray()) World.Lifecycle.Activate(c);
        }
        else
        {
            foreach (var c in _components.ToArray()) World.Lifecycle.Deactivate(c);
        }
        foreach (var child in _children.ToArray()) child.RefreshActive();
    }

    /// <summary>Ends construction of a subtree and runs the lifecycle of every component in it.</summary>
    internal void FinishConstruction()
    {
        EndConstruction();
        ActivateTree();
    }

    private void EndConstruction()
    {
        Constructing = false;
        foreach (var child in _children) child.EndConstruction();
    }

    private void ActivateTree()
    {
        var shouldBeActive = _activeSelf && (Parent is null || Parent.ActiveInHierarchy);
        ActiveInHierarchy = shouldBeActive;
        if (shouldBeActive)
            foreach (var c in _components.ToArray()) World.Lifecycle.Activate(c);
        foreach (var child in _children.ToArray()) child.ActivateTree();
    }

    internal void MarkInactiveForConstruction(bool activeSelf)
    {
        _activeSelf = activeSelf;
    }
}
