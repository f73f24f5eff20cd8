using System.Numerics;

namespace VornEngine.SceneGraph;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place
/// among its siblings. Matrices follow System.Numerics (row vectors): world = local × parent world.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Moved();
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World-space position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorldMatrix);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    /// <summary>World-space rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation * _localRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>
    /// The local rotation as Euler angles in degrees, each in [0, 360): a turn of z about the z axis,
    /// then x about the x axis, then y about the y axis.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world rotation as Euler angles in degrees, in the order of <see cref="LocalEulerAngles"/>.</summary>
    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>The scale in world space, ignoring rotation skew.</summary>
    public Vector3 WorldScale => Parent is null ? _localScale : _localScale * Parent.WorldScale;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public int SiblingIndex
    {
        get => Parent is null ? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0 : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null)
            {
                GameObject.Scene?.MoveRoot(GameObject, value);
                return;
            }
            List<Transform> siblings = Parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            Parent.ChildrenChanged();
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: the scene root). With
    /// <paramref name="keepWorldPosition"/> the world position, rotation and scale stay as they were.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPosition = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new InvalidOperationException($"cannot parent \"{Name}\" under its own descendant");
            }
        }
        if (parent is not null && !ReferenceEquals(parent.GameObject.Scene?.Engine, GameObject.Scene?.Engine))
        {
            throw new InvalidOperationException("cannot parent a scene object under a template or the other way round");
        }
        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        Vector3 worldScale = WorldScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        if (Parent is { } oldParent)
        {
            oldParent.RemoveChild(this);
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
        Parent = parent;
        if (parent is null)
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            SetSceneOfHierarchy(parent.GameObject.Scene);
            parent.ChildrenChanged();
        }
        if (keepWorldPosition)
        {
            _localPosition = parent is null ? worldPosition : Vector3.Transform(worldPosition, parent.WorldToLocalMatrix);
            _localRotation = parent is null ? worldRotation : Quaternion.Inverse(parent.Rotation) * worldRotation;
            Vector3 parentScale = parent?.WorldScale ?? Vector3.One;
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        Changed();
        if (GameObject.Engine is { } engine && wasActive != GameObject.ActiveInHierarchy)
        {
            engine.Lifecycle.HierarchyActiveChanged(GameObject, GameObject.ActiveInHierarchy);
        }
    }

    /// <summary>Finds a descendant by a "/"-separated path of names, relative to this transform.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The "/"-separated names from <paramref name="ancestor"/> (exclusive) down to this transform.</summary>
    public string PathFrom(Transform ancestor)
    {
        var names = new Stack<string>();
        for (Transform? t = this; t is not null && !ReferenceEquals(t, ancestor); t = t.Parent)
        {
            names.Push(t.GameObject.Name);
        }
        return string.Join('/', names);
    }

    /// <summary>Sets local values without change notifications; cloning copies state this way.</summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
    }

    /// <summary>Takes the place, local values and children of <paramref name="old"/>, which is left detached.</summary>
    internal void TakeOver(Transform old)
    {
        CopyLocalFrom(old);
        Parent = old.Parent;
        if (Parent is not null)
        {
            Parent._children[Parent._children.IndexOf(old)] = this;
        }
        foreach (Transform child in old._children)
        {
            child.Parent = this;
            _children.Add(child);
        }
        old._children.Clear();
        old.Parent = null;
        SubtreeOwner = old.SubtreeOwner;
        Changed();
    }

    internal void AdoptChild(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void RemoveChild(Transform child)
    {
        _children.Remove(child);
        child.Parent = null;
        ChildrenChanged();
    }

    private void SetSceneOfHierarchy(Scene? scene)
    {
        GameObject.Scene = scene;
        foreach (Transform child in _children)
        {
            child.SetSceneOfHierarchy(scene);
        }
    }

    /// <summary>
    /// The component that draws the subtree rooted at this object (a canvas), kept by that component
    /// so that a change below finds it by walking up the parents, without a component search.
    /// </summary>
    internal Component? SubtreeOwner { get; set; }

    /// <summary>Sets the x and y of the local position without notifications; rect transforms place themselves this way.</summary>
    private protected void SetLocalXY(float x, float y)
    {
        _localPosition.X = x;
        _localPosition.Y = y;
    }

    private void Changed()
    {
        OnTransformChanged();
        GameObject.Engine?.SceneObserver.TransformChanged(this);
    }

    private void Moved()
    {
        OnTransformChanged();
        GameObject.Engine?.SceneObserver.TransformMoved(this);
    }

    private void ChildrenChanged()
    {
        OnChildrenChanged();
        GameObject.Engine?.SceneObserver.TransformChanged(this);
    }

    /// <summary>Rect transforms recompute their rectangle here.</summary>
    private protected virtual void OnTransformChanged()
    {
    }

    /// <summary>Layout groups re-arrange their children after this.</summary>
    private protected virtual void OnChildrenChanged()
    {
    }

    private static float Divide(float a, float b) => b == 0 ? a : a / b;
}
