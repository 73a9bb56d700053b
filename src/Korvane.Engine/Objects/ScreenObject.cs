using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// One object of a screen: a named node with a rect in layout units (relative to its parent's rect origin),
/// a local scale and a rotation about z, ordered children (later children draw on top) and components.
/// Hidden objects (<see cref="Active"/> false) neither draw nor take pointer input, and neither do their children.
/// </summary>
public sealed class ScreenObject
{
    private static long s_lastStamp;

    private readonly List<ScreenObject> children = [];
    private readonly List<Component> components = [];
    private bool active = true;
    private Vector3 localScale = Vector3.One;
    private float rotationZ;
    private Rect rect;

    public ScreenObject(string name, Rect rect = default)
    {
        Name = name;
        this.rect = rect;
        MarkChanged();
    }

    public string Name { get; set; }

    /// <summary>Shown (true) or hidden.</summary>
    public bool Active { get => active; set => Change(ref active, value); }

    /// <summary>Local scale (x, y, z); x and y scale the object about its rect's centre, z is kept for the game's sake.</summary>
    public Vector3 LocalScale { get => localScale; set => Change(ref localScale, value); }

    /// <summary>Rotation about z in degrees, counter-clockwise on screen, about the rect's centre.</summary>
    public float RotationZ { get => rotationZ; set => Change(ref rotationZ, value); }

    /// <summary>Position and size in layout units of the 1280 x 720 canvas, relative to the parent's rect origin.</summary>
    public Rect Rect { get => rect; set => Change(ref rect, value); }

    /// <summary>
    /// When what this object itself shows last changed: its placement, visibility, children, components or what its
    /// widgets show. A stamp from one process-wide rising count, so stamps of different objects compare.
    /// </summary>
    public long ChangeStamp { get; private set; }

    /// <summary>The newest <see cref="ChangeStamp"/> of this object and everything below it: unchanged means nothing below changed.</summary>
    public long SubtreeChangeStamp { get; private set; }

    /// <summary>
    /// Whether the object takes pointer input even without a pointer handler or a button
    /// (a popup's backdrop that keeps clicks from the objects behind it).
    /// </summary>
    public bool BlocksPointer { get; set; }

    public ScreenObject? Parent { get; private set; }

    public IReadOnlyList<ScreenObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>True once the object was destroyed (with its screen or by <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Shown, and every parent shown too.</summary>
    public bool ActiveInHierarchy => Active && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Names from the root down to this object, joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The loop of the screen this object is part of; null while it is not on a live screen.</summary>
    internal FrameLoop? Loop { get; private set; }

    /// <summary>The object's rect and transform on the canvas, composed down the parent chain.</summary>
    public CanvasTransform CanvasTransform => CanvasTransform.Of(this);

    /// <summary>Adds a child as the last (topmost) one, taking it from its former parent. Returns the child.</summary>
    public ScreenObject AddChild(ScreenObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        ObjectDisposedException.ThrowIf(child.IsDestroyed, child);
        for (var ancestor = this; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == child)
            {
                throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own descendant '{Name}'.");
            }
        }

        var formerParent = child.Parent;
        formerParent?.children.Remove(child);
        formerParent?.ChildrenChanged();
        child.Parent = this;
        children.Add(child);
        ChildrenChanged();
        if (Loop is not null && child.Loop is null)
        {
            Loop.CheckLayout(child);
            child.Attach(Loop);
        }

        return child;
    }

    /// <summary>Creates a child object with the given name and rect and adds it on top.</summary>
    public ScreenObject AddChild(string name, Rect rect) => AddChild(new ScreenObject(name, rect));

    /// <summary>Adds a component. On a live screen its creation call runs at once; otherwise when the object goes live.</summary>
    public T Add<T>()
        where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T();
        component.Bind(this);
        components.Add(component);
        MarkChanged();
        (component as StackLayout)?.Arrange();
        if (Loop is not null)
        {
            component.Create(Loop);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or any descendant (hidden ones included), depth first.</summary>
    public T? GetInChildren<T>()
        where T : class
    {
        foreach (var obj in SelfAndDescendants())
        {
            if (obj.Get<T>() is { } match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants (hidden ones included), in tree order.</summary>
    public List<T> GetAllInChildren<T>()
        where T : class
    {
        var found = new List<T>();
        foreach (var obj in SelfAndDescendants())
        {
            found.AddRange(obj.components.OfType<T>());
        }

        return found;
    }

    /// <summary>
    /// Finds an object below this one: a path "A/B/C" walks child names from here; a bare name finds the first
    /// descendant (or this object) of that name, depth first. Null when there is none.
    /// </summary>
    public ScreenObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (!nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return SelfAndDescendants().FirstOrDefault(o => o.Name == nameOrPath);
        }

        ScreenObject? current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            current = current.children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Destroys this object, its children and their components at once: each component gets its destroyed call,
    /// its routines end unresumed, and the object leaves its parent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var obj in SelfAndDescendants().ToList())
        {
            obj.IsDestroyed = true;
            foreach (var component in obj.components.ToList())
            {
                component.Destroyed();
            }

            obj.Loop = null;
        }

        var parent = Parent;
        parent?.children.Remove(this);
        Parent = null;
        parent?.ChildrenChanged();
    }

    /// <summary>This object, then its descendants depth first in child order (the draw order).</summary>
    public IEnumerable<ScreenObject> SelfAndDescendants()
    {
        var stack = new Stack<ScreenObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            yield return obj;
            for (var i = obj.children.Count - 1; i >= 0; i--)
            {
                stack.Push(obj.children[i]);
            }
        }
    }

    /// <summary>Puts the tree on a live screen: every component gets its creation call, in tree order.</summary>
    internal void Attach(FrameLoop loop)
    {
        var subtree = SelfAndDescendants().ToList();
        foreach (var obj in subtree)
        {
            obj.Loop = loop;
        }

        foreach (var obj in subtree)
        {
            foreach (var component in obj.components.ToList())
            {
                if (!obj.IsDestroyed)
                {
                    component.Create(loop);
                }
            }
        }
    }

    /// <summary>Stamps this object and its ancestors: what it shows changed (the renderer reads the stamps).</summary>
    public void MarkChanged()
    {
        var stamp = Interlocked.Increment(ref s_lastStamp);
        ChangeStamp = stamp;
        for (var obj = this; obj is not null; obj = obj.Parent)
        {
            obj.SubtreeChangeStamp = stamp;
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkChanged();
        }
    }

    private void ChildrenChanged()
    {
        MarkChanged();
        Get<StackLayout>()?.Arrange();
    }

    public override string ToString() => Path;
}
