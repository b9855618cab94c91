using System.Numerics;

namespace Velkar.Engine;

/// <summary>A recorded point of a trail, in world space.</summary>
public readonly record struct TrailPoint(Vector3 Position, float BirthTime, bool JoinsPrevious);

/// <summary>
/// A ribbon behind a moving object. While <see cref="Emitting"/>, late in every frame it records its object's world
/// position whenever that has moved at least <see cref="MinVertexDistance"/> from the last point. A point lives
/// <see cref="Time"/> seconds of game time; as it ages its width goes from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> and its colour along <see cref="ColorGradient"/>, so once emission stops the ribbon fades out
/// and empties by itself. Restarting emission keeps what is drawn and begins a new piece (its first point does not join
/// the one before). The backend reads <see cref="Points"/> (oldest first) with <see cref="WidthAt"/> and <see cref="ColorAt"/>.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public bool Emitting = true;
    /// <summary>Seconds a point lasts.</summary>
    public float Time = 0.5f;
    public float StartWidth = 1f;
    public float EndWidth;
    /// <summary>Colour by age, 0 new to 1 about to vanish; the default fades white to clear.</summary>
    public Gradient ColorGradient = Gradient.Between(Color.White, Color.White.WithAlpha(0f));
    public float MinVertexDistance = 0.1f;
    public Material? Material;

    private TrailPoint[] points = [];
    private int count;
    private bool joinNext;

    /// <summary>Recorded points, oldest first.</summary>
    public ReadOnlySpan<TrailPoint> Points => points.AsSpan(0, count);
    public int PointCount => count;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>Age of a point as a fraction of <see cref="Time"/> (0 new, 1 gone) at the current game time.</summary>
    public float AgeOf(in TrailPoint p) => Time > 0f ? Math.Clamp((Engine.Time.TimeSinceStart - p.BirthTime) / Time, 0f, 1f) : 1f;

    public float WidthAt(float age01) => StartWidth + (EndWidth - StartWidth) * age01;
    public Color ColorAt(float age01) => ColorGradient.Evaluate(age01);

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        count = 0;
        joinNext = false;
    }

    protected internal override void OnDisable() => joinNext = false;

    protected internal override void LateUpdate() => Record(Transform.Position, Engine.Time.TimeSinceStart);

    /// <summary>Drops points older than <see cref="Time"/> and, when emitting, adds <paramref name="position"/> if it moved far enough.</summary>
    private void Record(Vector3 position, float now)
    {
        int expired = 0;
        while (expired < count && now - points[expired].BirthTime >= Time) expired++;
        if (expired > 0)
        {
            Array.Copy(points, expired, points, 0, count - expired);
            count -= expired;
        }
        if (count > 0) points[0] = points[0] with { JoinsPrevious = false };

        if (!Emitting)
        {
            joinNext = false;
            return;
        }
        if (joinNext && count > 0 && Vector3.DistanceSquared(points[count - 1].Position, position) < MinVertexDistance * MinVertexDistance) return;
        if (count == points.Length) Array.Resize(ref points, Math.Max(16, points.Length * 2));
        points[count++] = new TrailPoint(position, now, joinNext && count > 0);
        joinNext = true;
    }

    internal override void OnAttachedToWorld()
    {
        // Room for a point a frame at 60 fps for as long as a point lives at half speed, taken as the trail is made
        // (with its car) rather than grown in the middle of a chase.
        int room = Math.Max(16, (int)MathF.Ceiling(Time * 120f) + 1);
        if (points.Length < room) Array.Resize(ref points, room);
        RenderScene.Current.Add(this);
    }
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
