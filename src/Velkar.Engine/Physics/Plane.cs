using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// An infinite plane: the points p with dot(<see cref="Normal"/>, p) + <see cref="Distance"/> = 0.
/// (Inside Velkar.Engine this name wins over System.Numerics.Plane; code that imports both namespaces
/// picks one with a using alias.)
/// </summary>
public readonly struct Plane
{
    public Vector3 Normal { get; }
    public float Distance { get; }

    /// <summary>The plane through <paramref name="point"/> facing <paramref name="normal"/> (normalised here).</summary>
    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        Normal = Vector3.Normalize(normal);
        Distance = distance;
    }

    /// <summary>Signed distance of a point, positive on the side the normal faces.</summary>
    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>
    /// Where the ray meets the plane. True when it meets it ahead of its origin, with <paramref name="enter"/>
    /// the distance along the ray; false for a ray parallel to the plane (enter 0) or one that meets it behind
    /// its origin (enter negative).
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.Direction, Normal);
        float offset = -GetDistanceToPoint(ray.Origin);
        if (MathF.Abs(along) < 1e-7f)
        {
            enter = 0f;
            return false;
        }
        enter = offset / along;
        return enter > 0f;
    }
}
