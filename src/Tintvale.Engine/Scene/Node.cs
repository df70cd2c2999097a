using System.Numerics;

namespace Tintvale.Engine;

/// <summary>An object in the scene and its transform at once.</summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    // PERF: a destroyed child leaves its parent's list at the next look at that list, all such children in
    // one ordered pass: a board root losing a few of its 10,000 cubes a frame pays no search and no shift
    // per cube.
    private int _detachedChildren;
    private bool _detached;
    internal readonly List<Component> Components = new();
    internal int PhysicsColliders; // enabled colliders on this node, told when the node moves
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // PERF: the world rotation and the inverse of the world matrix are kept with the matrix (setting a
    // child's world position or rotation reads its parent's every time), computed as the getters did.
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private bool _inverseValid;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private int _layer;

    internal Node(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public object? Tag { get; set; }

    /// <summary>Bumped whenever the world transform may have changed; lets caches (colliders) skip work.</summary>
    public int TransformVersion { get; private set; }

    public Node? Parent => _parent;
    public int ChildCount => Kids.Count;
    public Node GetChild(int index) => Kids[index];
    public ListView<Node> Children => new(Kids);

    private List<Node> Kids
    {
        get
        {
            if (_detachedChildren > 0) DropDetachedChildren();
            return _children;
        }
    }

    private void DropDetachedChildren()
    {
        int w = 0;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!c._detached) _children[w++] = c;
        }
        _children.RemoveRange(w, _children.Count - w);
        _detachedChildren = 0;
    }

    private void AddChild(Node child) => _children.Add(child);

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; internal set; } = true;
    internal bool DestroyPending;
    public bool IsDestroyed { get; internal set; }
    public bool IsDestroyRequested => DestroyPending || IsDestroyed;

    /// <summary>Layer 0–31, used by physics masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            // Queries read the layer the broad phase keeps with each collider.
            if (PhysicsColliders > 0) Scene.Physics.NodeMoved(this);
        }
    }

    /// <summary>Sets the layer on this node and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Kids) c.SetLayerRecursively(layer);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Scene.RefreshActive(this);
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local-to-world matrix (row-vector convention: world = local * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _localToWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_worldDirty) RecomputeWorld();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>Approximate world scale (product of local scales up the chain).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (_worldDirty) RecomputeWorld();
        if (!_inverseValid)
        {
            Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseValid = true;
        }
        return Vector3.Transform(world, _worldToLocal);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    private void MarkDirty()
    {
        // PERF: a dirty node's descendants are all dirty already (a child only becomes clean by
        // recomputing, which cleans every ancestor first), so repeated sets in one frame stop here.
        if (_worldDirty) return;
        _worldDirty = true;
        TransformVersion++;
        if (PhysicsColliders > 0) Scene.Physics.NodeMoved(this);
        foreach (var c in Kids) c.MarkDirty();
    }

    private void RecomputeWorld()
    {
        // Scale, then rotate, then translate, composed in place: the rotation's rows scaled, the position as the last row.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
        _worldRotation = _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        _inverseValid = false;
        _worldDirty = false;
    }

    /// <summary>Moves the node under another parent (null for a root). With worldPositionStays the world pose is kept.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException("a node cannot become its own descendant");
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; }
        if (_parent != null) _parent.Kids.Remove(this); else Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent.AddChild(this); else Scene.AddRoot(this);
        if (worldPositionStays) { Rotation = wr; Position = wp; }
        MarkDirty();
        Scene.RefreshActive(this);
    }

    public int GetSiblingIndex() => _parent != null ? _parent.Kids.IndexOf(this) : Scene.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.Kids : Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsDescendantOf(Node other)
    {
        for (var p = _parent; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        component.Node = this;
        Components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.LcDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in Components)
            if (c is T t && !c.LcDestroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this node and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in Kids)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var c in Kids) c.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>This node, then its parents upward.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Direct child by exact name; a path with '/' walks down several levels.</summary>
    public Node? FindChild(string name)
    {
        if (name.Contains('/'))
        {
            Node? cur = this;
            foreach (var part in name.Split('/'))
            {
                cur = cur?.FindChild(part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in Kids)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>First descendant (depth-first) with the name.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var c in Kids)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    internal void SetParentInitial(Node parent)
    {
        _parent = parent;
        parent.AddChild(this);
    }

    internal void DetachForDestroy()
    {
        if (_parent == null)
        {
            Scene.RemoveRoot(this);
            return;
        }
        if (_detached) return;
        _detached = true;
        _parent._detachedChildren++;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
