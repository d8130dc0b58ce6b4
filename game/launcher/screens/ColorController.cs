using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Launcher;

/// <summary>
/// The phone background behind the card carousel: takes the colour of the card in view, and keeps
/// a gradient end value swinging between two limits for the background's shading.
/// </summary>
public sealed class ColorController : Behaviour
{
    public Image? imageToColor;
    public Color currentColor = Color.White;
    public Color targetColor = Color.White;
    public float matColorEnd = 0.9f;
    public bool increaseColorEnd;
    public float gradientDelta = 0.05f, lowerLimit = 0.8f, upperLimit = 0.95f;
    /// <summary>Draws the gradient end value (the image's alpha by default).</summary>
    public Action<float>? DrawColorEnd { get; set; }

    protected override void Awake()
    {
        imageToColor ??= GetComponent<Image>();
        if (imageToColor is not null) currentColor = imageToColor.Color;
        matColorEnd = 0.9f;
    }

    public void UpdateTargetColor(Color c)
    {
        targetColor = c;
        if (GameObject.ActiveInHierarchy && imageToColor is not null && !imageToColor.Color.Equals(c)) imageToColor.Color = c;
    }

    public Color GetCurrentColor() => imageToColor?.Color ?? currentColor;

    protected override void Update()
    {
        if (matColorEnd < lowerLimit) increaseColorEnd = true;
        else if (matColorEnd >= upperLimit) increaseColorEnd = false;
        matColorEnd += (increaseColorEnd ? 1 : -1) * Time.DeltaTime * gradientDelta;
        DrawColorEnd?.Invoke(matColorEnd);
    }
}
