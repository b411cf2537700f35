using System.Numerics;
using Hoverline.Engine.Core;

namespace Hoverline.Engine.Physics;

/// <summary>
/// A solid contact between two colliders, as reported to one of the two objects: the fields
/// describe the other side. The same instance is refreshed while the contact lasts.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] buffer = new ContactPoint[4];
    internal int count;
    ContactPoint[]? copy;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; } = null!;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>The other side's velocity relative to this one at the contact, before the solver acted.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>
    /// How fast the two sides were closing along the contact normal before the solver acted: the part
    /// of <see cref="relativeVelocity"/> that goes into the other side, 0 when they were parting. A
    /// glancing touch closes slowly at any speed; without contact points it is the whole speed.
    /// </summary>
    public float closingSpeed
    {
        get
        {
            if (count == 0) return relativeVelocity.Length();
            var n = Vector3.Zero;
            for (int i = 0; i < count; i++) n += buffer[i].normal;
            float len = n.Length();
            if (len < 1e-6f) return relativeVelocity.Length();
            // The other side's velocity relative to this one, along the normal from it to this side.
            return MathF.Max(0, Vector3.Dot(relativeVelocity, n / len));
        }
    }

    /// <summary>Total impulse the solver applied to this side in the last step.</summary>
    public Vector3 impulse { get; internal set; }
    /// <summary>The contact points (a fresh array per report when read; use <see cref="GetContact"/> to avoid it).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            if (copy == null || copy.Length != count)
            {
                copy = new ContactPoint[count];
            }
            Array.Copy(buffer, copy, count);
            return copy;
        }
    }

    public int contactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return buffer[index];
    }

    /// <summary>Copies up to <paramref name="into"/>.Length points; returns how many.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(count, into.Length);
        Array.Copy(buffer, into, n);
        return n;
    }

    internal void SetCount(int n)
    {
        if (buffer.Length < n) buffer = new ContactPoint[Math.Max(n, buffer.Length * 2)];
        count = n;
    }
}
