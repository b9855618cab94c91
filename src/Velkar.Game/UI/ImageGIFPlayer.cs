using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Plays a row of pictures on the image of its object as a loop: one pass through all of them takes
/// <see cref="timeToPlay"/> seconds of game time, each picture shown for an equal share.
/// </summary>
public sealed class ImageGIFPlayer : Behaviour
{
    // kept names: the fields keep the game's own spelling.
    public Texture[] imagesToDisplay = [];
    public float timeToPlay = 1f;
    public int imageCount;
    public int currentImageIndex;
    public float timePerImage;
    public float currentTimePerImage;
    public UiImage? imageDisplay;

    protected override void Awake() => imageDisplay = GetComponent<UiImage>();

    protected override void Start()
    {
        imageCount = imagesToDisplay.Length;
        timePerImage = currentTimePerImage = imageCount > 0 ? timeToPlay / imageCount : 0f;
    }

    protected override void Update()
    {
        if (imageCount == 0 || imageDisplay is null) return;
        imageDisplay.Texture = imagesToDisplay[currentImageIndex];
        currentTimePerImage -= Time.DeltaTime;
        if (currentTimePerImage > 0f) return;
        // The next picture shows from the next frame.
        currentTimePerImage = timePerImage;
        currentImageIndex = (currentImageIndex + 1) % imageCount;
    }
}
