using System.Numerics;

namespace Velkar.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    /// <summary>The direction is normalised; a zero direction stays zero.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// <summary>A rectangle by its lower-left corner and size (viewport rects in 0–1, pixel rects, uv rects).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unit = new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < XMax && p.Y < YMax;
}

/// <summary>Ray queries on <see cref="Plane"/> (n · x + d = 0).</summary>
public static class PlaneExtensions
{
    extension(Plane)
    {
        /// <summary>The plane with this normal through this point.</summary>
        public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
        {
            var n = Vector3.Normalize(normal);
            return new Plane(n, -Vector3.Dot(n, point));
        }
    }

    extension(Plane plane)
    {
        /// <summary>
        /// Where the ray meets the plane: true with the distance along the ray when it meets it in front of
        /// the origin; false when it runs parallel (<paramref name="enter"/> 0) or the plane is behind
        /// (<paramref name="enter"/> is then the negative distance).
        /// </summary>
        public bool Raycast(Ray ray, out float enter)
        {
            float denom = Vector3.Dot(plane.Normal, ray.Direction);
            if (MathF.Abs(denom) < 1e-7f)
            {
                enter = 0f;
                return false;
            }
            enter = -(Vector3.Dot(plane.Normal, ray.Origin) + plane.D) / denom;
            return enter > 0f;
        }

        /// <summary>Signed distance of a point from the plane, positive on the side the normal points to.</summary>
        public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;
    }
}
