namespace Velkar.Engine.UI;

/// <summary>How a partly filled image is cut.</summary>
public enum FillMethod
{
    None,
    /// <summary>Fills from the left (from the right with <see cref="UiImage.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>Fills from the bottom (from the top with <see cref="UiImage.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A pie from twelve o'clock, clockwise (counter-clockwise with <see cref="UiImage.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>
/// A picture or a solid rounded panel. A picture turns with its object's local roll (z) about its centre;
/// its layout, halo and children do not. With a fill method, only <see cref="FillAmount"/> (0–1) of it is drawn:
/// progress bars, countdown rings.
/// </summary>
public sealed class UiImage : UiGraphic
{
    /// <summary>The picture; without one the image is a solid colour.</summary>
    public Texture? Texture;

    /// <summary>The part of the texture shown, in fractions from its bottom-left.</summary>
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    public FillMethod FillMethod;
    public float FillAmount = 1f;
    public bool FillFromEnd;

    /// <summary>Fits the picture inside the rectangle at its own aspect instead of stretching it.</summary>
    public bool PreserveAspect;

    /// <summary>Corner radius of a solid image, in canvas units.</summary>
    public float CornerRadius;

    /// <summary>A soft halo behind the image (drop shadow or neon glow), in canvas units; 0 for none.</summary>
    public float Glow;
    public Color GlowColor = UiTheme.Shadow;

    /// <summary>The picture's rectangle on screen: the element's rectangle, or the fitted part of it.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = Rect;
            if (!PreserveAspect || Texture is null || Texture.Width <= 0 || Texture.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = Texture.Width * UvRect.Width / (Texture.Height * UvRect.Height);
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }

    internal override void Paint(IUiPainter painter, UiSystem ui, float alpha)
    {
        var tint = PaintColor(alpha);
        float amount = FillMethod == FillMethod.None ? 1f : Math.Clamp(FillAmount, 0f, 1f);
        if (tint.A <= 0f || amount <= 0f) return;
        var dest = DrawRect;
        float radius = CornerRadius * PixelsPerUnit.Y;

        if (Glow > 0f && GlowColor.A > 0f)
            painter.Glow(dest, radius, Glow * PixelsPerUnit.Y, GlowColor with { A = GlowColor.A * alpha });

        if (FillMethod == FillMethod.Radial && amount < 1f)
        {
            painter.FillRadial(Texture, dest, amount, clockwise: !FillFromEnd, tint);
            return;
        }

        var region = UvRect;
        if (amount < 1f) Cut(ref dest, ref region, amount);
        if (Texture is null) painter.FillRect(dest, Math.Min(radius, Math.Min(dest.Width, dest.Height) * 0.5f), tint);
        else painter.DrawTexture(Texture, region, dest, tint, Transform.LocalEulerAngles.Z);
    }

    private void Cut(ref Rect dest, ref Rect region, float amount)
    {
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = dest.Width * amount, u = region.Width * amount;
            dest = FillFromEnd ? dest with { X = dest.X + dest.Width - w, Width = w } : dest with { Width = w };
            region = FillFromEnd ? region with { X = region.X + region.Width - u, Width = u } : region with { Width = u };
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            float h = dest.Height * amount, v = region.Height * amount;
            dest = FillFromEnd ? dest with { Y = dest.Y + dest.Height - h, Height = h } : dest with { Height = h };
            region = FillFromEnd ? region with { Y = region.Y + region.Height - v, Height = v } : region with { Height = v };
        }
    }
}
