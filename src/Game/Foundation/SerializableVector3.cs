using System.Globalization;
using System.Numerics;

namespace Game.Foundation;

/// <summary>Three numbers kept as they are by the record serializer; the screen animations store positions in it.</summary>
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static implicit operator Vector3(SerializableVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator SerializableVector3(Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector2(SerializableVector3 v) => new(v.x, v.y);

    public override readonly string ToString() => string.Format(CultureInfo.CurrentCulture, "[{0}, {1}, {2}]", x, y, z);
}
