using System.Numerics;

namespace HouseCrew.Engine;

/// <summary>A box collider: centre and size in the object's local units, rotated with the object about z.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public bool IsTrigger;
    /// <summary>A 2D collider: meets only other 2D colliders and raises the 2D trigger hooks.</summary>
    public bool Is2D;
    /// <summary>Only rays from the camera meet it (a button over the world): it takes part in no trigger contact.</summary>
    public bool RaysOnly;
    internal int Id;

    protected internal override void OnDisable() => Runtime.Physics.DropContacts(this);

    /// <summary>World-space corners of the box in the xy plane, and its z range.</summary>
    public void GetWorldBox(Span<Vector2> corners, out float zMin, out float zMax)
    {
        var go = GameObject;
        var s = go.LossyScale;
        float hx = Size.X * 0.5f, hy = Size.Y * 0.5f;
        corners[0] = W(go, Center.X - hx, Center.Y - hy);
        corners[1] = W(go, Center.X + hx, Center.Y - hy);
        corners[2] = W(go, Center.X + hx, Center.Y + hy);
        corners[3] = W(go, Center.X - hx, Center.Y + hy);
        float z = go.TransformPoint(Center).Z, hz = MathF.Abs(Size.Z * s.Z) * 0.5f;
        zMin = z - hz; zMax = z + hz;
    }

    static Vector2 W(GameObject go, float x, float y)
    {
        var p = go.TransformPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether the world point (x, y) lies inside the box's outline.</summary>
    public bool ContainsXY(Vector2 p)
    {
        var local = GameObject.InverseTransformPoint(new Vector3(p, GameObject.Position.Z));
        return MathF.Abs(local.X - Center.X) <= Size.X * 0.5f && MathF.Abs(local.Y - Center.Y) <= Size.Y * 0.5f;
    }
}
