using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// What the engine asks of <see cref="Plane"/> (the points p with dot(Normal, p) + D = 0): building one through
/// a point, signed distances and ray hits.
/// </summary>
public static class PlaneExtensions
{
    extension(Plane plane)
    {
        /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
        public static Plane Through(Vector3 normal, Vector3 point)
        {
            var unit = Vector3.Normalize(normal);
            return new Plane(unit, -Vector3.Dot(unit, point));
        }

        /// <summary>Signed distance of a point, positive on the side the normal faces.</summary>
        public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

        /// <summary>
        /// Where the ray meets the plane. True when it meets it ahead of its origin, with <paramref name="enter"/>
        /// the distance along the ray; false for a ray parallel to the plane (enter 0) or one that meets it behind
        /// its origin (enter negative).
        /// </summary>
        public bool Raycast(Ray ray, out float enter)
        {
            float along = Vector3.Dot(ray.Direction, plane.Normal);
            float offset = -plane.GetDistanceToPoint(ray.Origin);
            if (MathF.Abs(along) < 1e-7f)
            {
                enter = 0f;
                return false;
            }
            enter = offset / along;
            return enter > 0f;
        }
    }
}
