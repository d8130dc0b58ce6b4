using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>
/// Clips the children to this element's rectangle (its screen bounds when rotated), for drawing
/// and for pointer hits. The cheapest mask: it costs no extra drawing.
/// </summary>
public sealed class RectMask : UIBehaviour
{
    /// <summary>Extra inset of the clip area (left, bottom, right, top).</summary>
    public Vector4 Padding { get; set; }
}

/// <summary>
/// Masks the children to the shape of the graphic on the same object: they show, and take the
/// pointer, only where that graphic's pixels are at least half opaque. The sprite's alpha alone
/// decides; the graphic's colour and canvas-group fades do not change the shape. Masks nest: a
/// child of two masks shows where both cover. A graphic whose material asks for
/// <see cref="StencilCompare.NotEqual"/> draws outside the innermost mask instead (a cut-out);
/// outside every mask such a test changes nothing.
/// A graphic without a sprite, not rotated, clips by rectangle as a <see cref="RectMask"/> does.
/// Without a graphic the mask masks nothing. A nested canvas that sorts itself is drawn in its
/// own place, after the mask is gone, so only rectangle clips reach it.
/// </summary>
public sealed class Mask : UIBehaviour
{
    /// <summary>Draws the mask's graphic as well as masking with it.</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    /// <summary>The least alpha (of 255) of a pixel inside the shape.</summary>
    internal const byte AlphaThreshold = 128;

    /// <summary>Deepest nesting the stencil can count; masks below it mask nothing.</summary>
    internal const int MaxDepth = 255;

    /// <summary>Whether a stencil test passes, the reference being the masks a graphic sits in and the value those covering the pixel.</summary>
    internal static bool Passes(StencilCompare compare, int reference, int value) => compare switch
    {
        StencilCompare.Never => false,
        StencilCompare.Less => reference < value,
        StencilCompare.Equal => reference == value,
        StencilCompare.LessEqual => reference <= value,
        StencilCompare.Greater => reference > value,
        StencilCompare.NotEqual => reference != value,
        StencilCompare.GreaterEqual => reference >= value,
        _ => true,
    };
}

/// <summary>
/// Answers whether a screen point falls inside a graphic's mask shape by receiving the quads it
/// draws and reading the sprite's alpha under the point, so the pointer follows the drawn shape.
/// </summary>
internal sealed class ShapeProbe : IUIDrawer
{
    private Vector2 point;
    private bool hit;

    public bool Contains(Graphic graphic, in Matrix4x4 world, Vector2 screenPoint)
    {
        point = screenPoint;
        hit = false;
        graphic.DrawShape(this, world);
        return hit;
    }

    public void DrawQuad(in Matrix4x4 world, Rect local, Texture? texture, Rect source, Color color)
    {
        if (hit || local.Width <= 0 || local.Height <= 0 || !Matrix4x4.Invert(world, out var inv)) return;
        var q = Vector2.Transform(point, inv);
        if (!local.Contains(q)) return;
        if (texture is null) { hit = true; return; }
        // The source runs top-down in texture pixels; the quad's local space runs bottom-up.
        float fx = (q.X - local.X) / local.Width, fy = (local.YMax - q.Y) / local.Height;
        int x = Math.Clamp((int)(source.X + fx * source.Width), 0, texture.Width - 1);
        int y = Math.Clamp((int)(source.Y + fy * source.Height), 0, texture.Height - 1);
        hit = texture.Rgba[(y * texture.Width + x) * 4 + 3] >= Mask.AlphaThreshold;
    }

    public void DrawText(in Matrix4x4 world, Vector2 localTopLeft, TextRun run, Color color)
    {
        if (hit || !Matrix4x4.Invert(world, out var inv)) return;
        var q = Vector2.Transform(point, inv);
        float height = run.Size * 1.16f;
        hit = new Rect(localTopLeft.X, localTopLeft.Y - height, run.Width, height).Contains(q);
    }
}
