using System.Numerics;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Video;

/// <summary>
/// Shows a video player's picture in its rectangle, like a raw image: the whole picture, fitted
/// inside with its aspect kept (centred on the pivot) unless <see cref="PreserveAspect"/> is off.
/// Draws nothing until the player has shown a frame.
/// </summary>
public sealed class VideoImage : Graphic
{
    public VideoPlayer? Player { get; set; }
    public bool PreserveAspect { get; set; } = true;

    public override float PreferredWidth => Player?.Info?.Width ?? 0;
    public override float PreferredHeight => Player?.Info?.Height ?? 0;

    /// <summary>Where the picture lands in the element's own space.</summary>
    public Rect PictureRect
    {
        get
        {
            var r = RectTransform.Rect;
            float aspect = Player?.Aspect ?? 0;
            if (!PreserveAspect || aspect <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            var pivot = RectTransform.Pivot;
            if (aspect > r.Width / r.Height)
            {
                float h = r.Width / aspect;
                return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
            }
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
    }

    protected internal override void Draw(IUIDrawer d, in Matrix4x4 world, float alpha)
    {
        var tex = Player?.Texture;
        if (tex is null) return;
        var c = FinalColor(alpha);
        if (c.A <= 0) return;
        d.DrawQuad(world, PictureRect, tex, new Rect(0, 0, tex.Width, tex.Height), c);
    }
}
