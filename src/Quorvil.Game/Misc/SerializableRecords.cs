using System.Text.Json.Serialization;
using Quorvil.Platform;

namespace Quorvil.Misc;

// Lower-case members: these are the member names of the save file.
#pragma warning disable IDE1006

/// <summary>A position as the save file stores it.</summary>
[JsonConverter(typeof(SerializableVector3Converter))]
public struct SerializableVector3
{
    public float x;
    public float y;
    public float z;

    public SerializableVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public SerializableVector3(Vec3 v) : this(v.X, v.Y, v.Z) { }
    public SerializableVector3(Vec3i v) : this(v.X, v.Y, v.Z) { }

    public readonly Vec3 ToVector3() => new(x, y, z);

    public static implicit operator Vec3(SerializableVector3 v) => new(v.x, v.y, v.z);
    public static implicit operator SerializableVector3(Vec3 v) => new(v);
    public static implicit operator SerializableVector3(Vec3i v) => new(v);
}

/// <summary>A rotation as the save file stores it. The default is all zeros, not the identity.</summary>
[JsonConverter(typeof(SerializableQuaternionConverter))]
public struct SerializableQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SerializableQuaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public SerializableQuaternion(Quat q) : this(q.X, q.Y, q.Z, q.W) { }

    /// <summary>Member by member, not normalised.</summary>
    public readonly Quat ToQuaternion() => new(x, y, z, w);

    public static implicit operator Quat(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator SerializableQuaternion(Quat q) => new(q);
}

/// <summary>A whole-number pair (the entrance anchor of a house template).</summary>
public struct SerializableVector2Int
{
    public int x;
    public int y;

    public SerializableVector2Int(int x, int y) { this.x = x; this.y = y; }

    public static implicit operator Vec2i(SerializableVector2Int v) => new(v.x, v.y);
    public static implicit operator SerializableVector2Int(Vec2i v) => new(v.X, v.Y);
}
#pragma warning restore IDE1006
