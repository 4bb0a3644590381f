using System.Numerics;

namespace RopeRescue.Framework.Utils;

/// <summary>Plain value structs for vectors and rotations, convertible to and from the engine's types.</summary>
public static class SerializableUtils
{
    /// <summary>A 3-vector as three plain floats.</summary>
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

        /// <summary>"[x, y, z]" in the current culture.</summary>
        public override readonly string ToString() => string.Format("[{0}, {1}, {2}]", x, y, z);
    }

    /// <summary>A rotation quaternion as four plain floats; converting never normalises it.</summary>
    public struct SerializableQuaternion
    {
        public float x;
        public float y;
        public float z;
        public float w;

        public SerializableQuaternion(float x, float y, float z, float w)
        {
            this.x = x;
            this.y = y;
            this.z = z;
            this.w = w;
        }

        public static implicit operator Quaternion(SerializableQuaternion q) => new(q.x, q.y, q.z, q.w);
        public static implicit operator SerializableQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

        /// <summary>"[x, y, z, w]" in the current culture.</summary>
        public override readonly string ToString() => string.Format("[{0}, {1}, {2}, {3}]", x, y, z, w);
    }
}
