using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Launcher;

/// <summary>Lays out a tree's layout groups and fitters at once, innermost first.</summary>
public sealed class ContentFitterRefresh : Behaviour
{
    protected override void Awake() => RefreshContentFitters();

    public void RefreshContentFitters() => RefreshContentFitter(Transform as RectTransform);

    public static void RefreshContentFitter(RectTransform? node)
    {
        if (node is null) return;
        foreach (var child in node.Children.ToArray()) RefreshContentFitter(child as RectTransform);
        if (node.GameObject.GetComponent<LayoutGroup>() is not null || node.GameObject.GetComponent<ContentSizeFitter>() is not null)
            LayoutRebuilder.ForceRebuildLayoutImmediate(node);
    }
}

public static class CanvasExtensions
{
    /// <summary>
    /// Sizes a raw image to fit its parent less a padding fraction, keeping the texture's aspect;
    /// a picture turned a quarter fits the parent's swapped box.
    /// </summary>
    public static Vector2 SizeToParent(this RawImage image, float padding = 0)
    {
        var rt = image.RectTransform;
        if (image.Texture is not { } tex) { rt.SizeDelta = Vector2.Zero; return Vector2.Zero; }
        if (rt.Parent is not RectTransform parent) return rt.SizeDelta;
        float pw = parent.Rect.Width, ph = parent.Rect.Height;
        int z = (int)MathF.Round(rt.LocalEulerAngles.Z);
        if (((z % 180) + 180) % 180 == 90) (pw, ph) = (ph, pw);
        float ratio = tex.Width / (float)tex.Height;
        float h = (1 - padding) * ph;
        float w = ratio * h;
        if (w > (1 - padding) * pw)
        {
            w = (1 - padding) * pw;
            h = w / ratio;
        }
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        return rt.SizeDelta;
    }
}
