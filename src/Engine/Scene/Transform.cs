/*
 * Stores local placement and hierarchy links, and derives world matrices on demand. Setters change
 * local values and mark the subtree dirty; world getters call _Refresh, which updates the
 * ancestors first, then the layout, then the matrix. Subclasses alter that path by overriding
 * _RefreshLayout, _MatrixPosition and _IgnoresParent. Code that writes the local fields directly
 * has to mark the transform dirty itself. SetParent keeps the child lists, the scene's root list
 * and the scene of the whole subtree in step.
 */
using System.Numerics;

namespace Vesk.Engine;

/// <summary>
/// Placement of an object in its parent's space (position, rotation, scale) and the link to its
/// parent and children. World matrices are cached and recomputed only after a change here or in
/// an ancestor. Matrices use System.Numerics' row-vector convention: world = local * parent.
/// </summary>
public class Transform : Component
{
    /// <summary>
    /// Has to agree with the parent's m_Children. When null, the object is listed in its scene's
    /// m_Roots instead, if it has a scene.
    /// </summary>
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = [];
    internal Vector3 m_LocalPosition;
    internal Quaternion m_LocalRotation = Quaternion.Identity;
    internal Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// Valid only while m_Dirty is false, so readers call _Refresh first.
    /// </summary>
    Matrix4x4 m_WorldMatrix = Matrix4x4.Identity;
    Quaternion m_WorldRotation = Quaternion.Identity;
    // Invariant: a dirty transform has only dirty descendants, so marking can stop at a dirty node.
    internal bool m_Dirty = true;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.m_Parent is not null)
            {
                t = t.m_Parent;
            }

            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    public virtual Vector3 localPosition
    {
        get => m_LocalPosition;
        set
        {
            m_LocalPosition = value;
            _MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        set
        {
            // Normalized because a quaternion that is not of unit length would distort the matrix
            // built from it.
            m_LocalRotation = Quaternion.Normalize(value);
            _MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set
        {
            m_LocalScale = value;
            _MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        // Angles are recomputed from the quaternion and wrapped, so they can differ from those
        // assigned: a z of -90 reads back as about 270.
        get => EulerFromQuaternion(m_LocalRotation);
        set => localRotation = QuaternionFromEuler(value);
    }

    public Vector3 position
    {
        get
        {
            _Refresh();
            return m_WorldMatrix.Translation;
        }
        set
        {
            if (m_Parent is null || _IgnoresParent)
            {
                localPosition = value;
                return;
            }

            // Undoes the parent's matrix to get a local point: under an unrotated parent at x 10
            // with scale 2, world x 14 becomes local x 2. Assigning through the virtual property
            // lets a rect transform turn it into an anchored position.
            Matrix4x4.Invert(m_Parent.localToWorldMatrix, out Matrix4x4 inverse);
            localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion rotation
    {
        get
        {
            _Refresh();
            return m_WorldRotation;
        }
        set
        {
            // World rotation is parent * local, so the parent's inverse goes on the left. With the
            // parent at 30 degrees about Y and a target of 90, the local turn is 60.
            localRotation = m_Parent is null || _IgnoresParent ? value : Quaternion.Inverse(m_Parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => EulerFromQuaternion(rotation);
        set => rotation = QuaternionFromEuler(value);
    }

    /// <summary>The scale in world space, ignoring rotation skew.</summary>
    public Vector3 lossyScale => m_Parent is null || _IgnoresParent ? m_LocalScale : m_Parent.lossyScale * m_LocalScale;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            _Refresh();
            return m_WorldMatrix;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        // The inverse is not cached; each read inverts again, as does each InverseTransformPoint
        // call.
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out Matrix4x4 inverse);
            return inverse;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Applies rotation only, so scale and position do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        // Writing both fields directly needs just one marking pass and does not run an override of
        // localPosition.
        m_LocalPosition = local;
        m_LocalRotation = Quaternion.Normalize(localRot);
        _MarkDirty();
    }

    /// <summary>
    /// A transform counts as its own child here; SetParent relies on that to refuse parenting an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.m_Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        // Empty segments are dropped, so an empty path returns this transform. Only the first
        // child with a matching name is followed: for "A/B", a second child named A is not
        // searched when the first has no B.
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.m_Children)
            {
                if (child.m_GameObject.name == part)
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

    public int GetSiblingIndex() => m_Parent is null
        ? m_GameObject.m_Scene?.m_Roots.IndexOf(m_GameObject) ?? 0
        : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null)
        {
            List<GameObject>? roots = m_GameObject.m_Scene?.m_Roots;
            if (roots is not null && roots.Remove(m_GameObject))
            {
                roots.Insert(Math.Clamp(index, 0, roots.Count), m_GameObject);
            }

            return;
        }

        List<Transform> siblings = m_Parent.m_Children;
        siblings.Remove(this);
        // The index is clamped after removal, so it is the final position. With three siblings,
        // two remain and int.MaxValue becomes 2, the last place.
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_Parent))
        {
            return;
        }

        // A cycle would leave loops that climb to the root, such as root and IsChildOf, without an
        // end.
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException("Cannot parent " + m_GameObject.name + " under its own descendant " + newParent.m_GameObject.name);
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        // Read before the links change, since these getters depend on the old parent.
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        GameObject go = m_GameObject;
        if (m_Parent is null)
        {
            go.m_Scene?.m_Roots.Remove(go);
        }
        else
        {
            m_Parent.m_Children.Remove(this);
        }

        if (newParent is null)
        {
            m_Parent = null;
            // An object without a scene joins the world's active scene when it becomes a root.
            Scene target = go.m_Scene ?? go.m_World.ActiveScene;
            target.m_Roots.Add(go);
            _SetSceneRecursive(target);
        }
        else
        {
            _AttachTo(newParent);
            _SetSceneRecursive(newParent.m_GameObject.m_Scene);
        }

        // The new parent may be dirty, so this subtree must be dirty too for the marking invariant
        // to hold.
        _ForceDirty();
        if (worldPositionStays)
        {
            _KeepWorld(worldPos, worldRot, worldScale);
        }

        // Comes last, when the parent, scene and placement are already final.
        go._RefreshActive();
    }

    internal virtual void _KeepWorld(Vector3 worldPos, Quaternion worldRot, Vector3 worldScale)
    {
        Vector3 parentScale = m_Parent?.lossyScale ?? Vector3.One;
        // Divides out the new parent's scale: world scale 6 under a parent scale of 2 gives 3. An
        // axis with zero parent scale takes the world value, avoiding a division by zero. The
        // field is written without marking because SetParent has just forced this transform dirty.
        m_LocalScale = new Vector3(
            parentScale.X != 0 ? worldScale.X / parentScale.X : worldScale.X,
            parentScale.Y != 0 ? worldScale.Y / parentScale.Y : worldScale.Y,
            parentScale.Z != 0 ? worldScale.Z / parentScale.Z : worldScale.Z);
        rotation = worldRot;
        position = worldPos;
    }

    internal void _AttachTo(Transform newParent)
    {
        // Neither removes the old link nor marks anything dirty; the caller handles both.
        m_Parent = newParent;
        newParent.m_Children.Add(this);
    }

    void _SetSceneRecursive(Scene? scene)
    {
        m_GameObject.m_Scene = scene;
        foreach (Transform child in m_Children)
        {
            child._SetSceneRecursive(scene);
        }
    }

    internal void _MarkDirty()
    {
        if (m_Dirty)
        {
            return;
        }

        _ForceDirty();
    }

    internal void _ForceDirty()
    {
        m_Dirty = true;
        foreach (Transform child in m_Children)
        {
            // Uses _MarkDirty so that the walk stops at children that are already dirty.
            child._MarkDirty();
        }
    }

    internal void _Refresh()
    {
        if (!m_Dirty)
        {
            return;
        }

        bool ignoresParent = _IgnoresParent;
        // A transform that ignores its parent can become clean below a dirty one, as it uses none
        // of the parent's values.
        if (!ignoresParent)
        {
            m_Parent?._Refresh();
        }

        // Runs after the parent's refresh because a rect's size depends on the parent's rectangle,
        // and before this node is marked clean because children read the result.
        _RefreshLayout();
        // With row vectors the leftmost factor applies first: scale, then rotation, then
        // translation. Another order would scale or rotate the position as well.
        Matrix4x4 local = Matrix4x4.CreateScale(m_LocalScale)
            * Matrix4x4.CreateFromQuaternion(m_LocalRotation)
            * Matrix4x4.CreateTranslation(_MatrixPosition());
        if (m_Parent is null || ignoresParent)
        {
            m_WorldMatrix = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            // The parent's cached fields can be read directly since it was refreshed above.
            // Quaternion products apply the right factor first, hence the opposite order to the
            // matrices.
            m_WorldMatrix = local * m_Parent.m_WorldMatrix;
            m_WorldRotation = m_Parent.m_WorldRotation * m_LocalRotation;
        }

        m_Dirty = false;
    }

    /// <summary>Recomputes derived layout (rect transforms) before the matrix is built.</summary>
    internal virtual void _RefreshLayout()
    {
    }

    internal virtual Vector3 _MatrixPosition() => m_LocalPosition;

    /// <summary>True for a screen canvas's root: it is placed on the screen whatever its parents are.</summary>
    internal virtual bool _IgnoresParent => false;

    /// <summary>
    /// Degrees per radian: multiply to get degrees, divide to get radians.
    /// </summary>
    const float DEG = 180f / MathF.PI;

    public static Quaternion QuaternionFromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / DEG, degrees.X / DEG, degrees.Z / DEG);

    public static Vector3 EulerFromQuaternion(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (roll Z, then pitch X, then yaw Y).
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values
        // become exactly plus or minus 90 degrees.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(_Wrap360(pitch * DEG), _Wrap360(yaw * DEG), _Wrap360(roll * DEG));
    }

    static float _Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, so negative results need a full turn added:
        // -90 becomes 270.
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}
