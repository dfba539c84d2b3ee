using System.Numerics;
using Engine.Core;
using Engine.Time;

/// <summary>
/// Makes a chain of transforms (hair, tails, ribbons) trail behind the character's motion. Put on
/// the top bone only; at start it puts itself on every bone below. After all frame updates the
/// top bone turns each bone back towards where it was last frame, then lets it return towards its
/// animated rotation at the rates <see cref="drag"/> and <see cref="angelDrag"/> (per second).
/// </summary>
public class SwingBone : Component
{
    /// <summary>True on the top bone, which updates the chain; the bones below get false at start.</summary>
    public bool IsRoot = true;
    /// <summary>The transform this bone turns (its own, set at start).</summary>
    public Transform? baseTransform;

    /// <summary>World position of the previous update; (0, 0, 0) means none recorded.</summary>
    public Vector3 m_LastPos;

    /// <summary>Rotation left by the previous update; identity means none.</summary>
    public Quaternion m_LastRot = Quaternion.Identity;

    /// <summary>The bones directly below, found (or added) at start.</summary>
    public List<SwingBone> m_Bones = [];
    /// <summary>How fast the bone's direction returns to its animated one, per second (default 50).</summary>
    public float drag = 50f;
    /// <summary>How fast the bone's rotation returns to its animated one, per second (default 50).</summary>
    public float angelDrag = 50f;
    /// <summary>Whether the bones below take this bone's drag settings each update (default true).</summary>
    public bool affectChild = true;

    protected override void OnStart()
    {
        baseTransform = Transform;
        foreach (var child in Transform.Children)
        {
            var bone = child.Owner.Get<SwingBone>();
            if (bone is null)
            {
                bone = child.Owner.Add<SwingBone>();
                bone.drag = drag;
                bone.angelDrag = angelDrag;
            }
            bone.IsRoot = false;
            m_Bones.Add(bone);
        }
    }

    protected override void OnLateFrame()
    {
        if (IsRoot) UpdateBone(Clock.Delta);
    }

    /// <summary>One update of this bone and, through it, the bones below.</summary>
    public void UpdateBone(float dt)
    {
        var t = baseTransform;
        if (t is null || t.Owner.IsDestroyed) return;
        if (!IsIdentity(m_LastRot))
            t.Rotation = Quaternion.Lerp(m_LastRot, t.Rotation, Math.Clamp(angelDrag * dt, 0f, 1f));
        var rotation = t.Rotation;
        if (!SameRotation(m_LastRot, rotation))
        {
            var position = t.Position;
            // A bone without a parent has nothing to trail from.
            if (t.Parent is { } parent && m_LastPos != Vector3.Zero && !SamePosition(m_LastPos, position))
            {
                var from = position - parent.Position;
                var to = m_LastPos - parent.Position;
                // A bone sitting on its parent gives no direction: the turn is the identity.
                var q = Engine.Rotations.FromTo(from, to) * rotation;
                m_LastRot = q;
                t.Rotation = Quaternion.Lerp(q, rotation, Math.Clamp(drag * dt, 0f, 1f));
            }
            else
            {
                m_LastRot = rotation;
            }
        }
        m_LastPos = t.Position;
        for (var i = 0; i < m_Bones.Count; i++)
        {
            var b = m_Bones[i];
            if (b is null || b.IsDestroyed) continue;
            if (affectChild)
            {
                b.affectChild = affectChild;
                b.drag = drag;
                b.angelDrag = angelDrag;
            }
            b.UpdateBone(dt);
        }
    }

    private static bool IsIdentity(Quaternion q) => SameRotation(q, Quaternion.Identity);

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-6f;

    private static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}
