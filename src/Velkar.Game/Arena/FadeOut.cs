using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Fades its object's sprite from opaque to invisible over <see cref="fadeOutTime"/> seconds; the object stays.</summary>
public sealed class FadeOut : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public float fadeOutTime = 1f;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is not null) StartRoutine(Fade(sprite));
    }

    private IEnumerator Fade(SpriteRenderer sprite)
    {
        var colour = sprite.Color;
        while (colour.A > 0f)
        {
            float alpha = fadeOutTime > 0f ? MathF.Max(0f, colour.A - Time.DeltaTime / fadeOutTime) : 0f;
            colour = colour.WithAlpha(alpha);
            sprite.Color = colour;
            yield return null;
        }
        sprite.Color = colour.WithAlpha(0f);
    }
}
