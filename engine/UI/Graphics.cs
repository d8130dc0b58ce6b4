using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zorvan.Engine.UI;

/// <summary>What a graphic draws with. The window implements it; coordinates are the element's own space.</summary>
public interface IUIDrawer
{
    /// <summary>A textured quad over <paramref name="local"/>; <paramref name="source"/> is in texture pixels, origin top-left. A null texture is solid colour.</summary>
    void DrawQuad(in Matrix4x4 world, Rect local, Texture? texture, Rect source, Color color);
    /// <summary>A run of text whose top-left corner is at <paramref name="localTopLeft"/>.</summary>
    void DrawText(in Matrix4x4 world, Vector2 localTopLeft, TextRun run, Color color);
}

/// <summary>Size hints a layout group reads from its children.</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
}

/// <summary>Anything drawn by the UI: a colour, an alpha, and whether it catches the pointer.</summary>
public abstract class Graphic : UIBehaviour, ILayoutElement
{
    private Color color = Color.White;
    private Material? material;
    // What the draw order last asked for; asked again only after SetMaterialDirty.
    [NonSerialized] private Material? renderMaterial;

    public Color Color { get => color; set => color = value; }

    /// <summary>The material the graphic draws with; null gives back <see cref="Material.DefaultUI"/>.</summary>
    [AllowNull]
    public Material Material
    {
        get => material ?? Material.DefaultUI;
        set { material = value; SetMaterialDirty(); }
    }

    /// <summary>The material actually drawn with. The draw order asks once and again after <see cref="SetMaterialDirty"/>.</summary>
    public virtual Material MaterialForRendering => Material;

    /// <summary>Asks <see cref="MaterialForRendering"/> afresh on the next frame.</summary>
    public void SetMaterialDirty() => renderMaterial = null;

    internal Material RenderMaterial => renderMaterial ??= MaterialForRendering;
    /// <summary>Catches pointer events (and hides what is under it from them).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into the colour by selectables' state tints.</summary>
    [NonSerialized] internal Color tint = Color.White;

    public Color CanvasTint => tint;

    /// <summary>Sets the state tint at once (fades are not animated).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => tint = useAlpha ? target : target.WithAlpha(tint.A);
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => tint = tint.WithAlpha(alpha);

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Draws the element; <paramref name="alpha"/> is the canvas groups' product.</summary>
    protected internal abstract void Draw(IUIDrawer drawer, in Matrix4x4 world, float alpha);

    /// <summary>
    /// Draws the element's shape for a mask: the same geometry as <see cref="Draw"/>, whatever the
    /// colour and fades, so only the sprite's own alpha decides what the mask covers. By default the
    /// element's drawing at full opacity.
    /// </summary>
    protected internal virtual void DrawShape(IUIDrawer drawer, in Matrix4x4 world) => Draw(drawer, world, 1f);

    /// <summary>True when the shape is exactly the element's rectangle, so a mask of it can clip by rectangle.</summary>
    internal virtual bool ShapeIsRect => false;

    /// <summary>True when the screen point hits this graphic (its rectangle by default).</summary>
    public virtual bool Raycast(Vector2 screenPoint, in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        return RectTransform.Rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    protected Color FinalColor(float alpha)
    {
        var c = color * tint;
        c.A *= alpha;
        return c;
    }

    public virtual float MinWidth => 0;
    public virtual float PreferredWidth => 0;
    public virtual float FlexibleWidth => -1;
    public virtual float MinHeight => 0;
    public virtual float PreferredHeight => 0;
    public virtual float FlexibleHeight => -1;

    /// <summary>Called before the layout reads sizes (text lays itself out here).</summary>
    internal virtual void PrepareLayout() { }
}

/// <summary>A sprite drawn whole, 9-sliced or partly filled; a plain colour without a sprite.</summary>
public class Image : Graphic
{
    public enum ImageType { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }
    /// <summary>Where a fill starts: 0 left or bottom, 1 right or top.</summary>
    public enum FillOrigin { Start = 0, End = 1 }

    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod Method { get; set; } = FillMethod.Horizontal;
    public FillOrigin Origin { get; set; } = FillOrigin.Start;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillCenter { get; set; } = true;
    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Border scale for 9-slice (canvas units per sprite pixel).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Sprite.Rect.Width);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Sprite.Rect.Height);
    }

    public override float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public override float PreferredHeight => Sprite?.Rect.Height ?? 0;

    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!PreserveAspect || Sprite is null || Type == ImageType.Sliced || Sprite.Rect.Height <= 0 || r.Height <= 0) return r;
        float spriteAspect = Sprite.Rect.Width / Sprite.Rect.Height;
        float rectAspect = r.Width / r.Height;
        var pivot = RectTransform.Pivot;
        if (spriteAspect > rectAspect)
        {
            float h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * spriteAspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }

    internal override bool ShapeIsRect => Sprite is null && Type != ImageType.Filled;

    protected internal override void Draw(IUIDrawer d, in Matrix4x4 world, float alpha)
    {
        var c = FinalColor(alpha);
        if (c.A > 0) DrawWith(d, world, c);
    }

    protected internal override void DrawShape(IUIDrawer d, in Matrix4x4 world) => DrawWith(d, world, Color.White);

    private void DrawWith(IUIDrawer d, in Matrix4x4 world, Color c)
    {
        var r = DrawRect();
        var sprite = Sprite;
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(d, world, r, sprite, c);
                return;
            case ImageType.Filled:
                DrawFilled(d, world, r, sprite, c);
                return;
        }
        d.DrawQuad(world, r, sprite?.Texture, sprite?.DeviceSource(0, 0, 1, 1) ?? default, c);
    }

    private void DrawFilled(IUIDrawer d, in Matrix4x4 world, Rect r, Sprite? sprite, Color c)
    {
        float f = fillAmount;
        if (f <= 0) return;
        bool fromEnd = Origin == FillOrigin.End;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1;
        Rect part;
        if (Method == FillMethod.Horizontal)
        {
            if (fromEnd) u0 = 1 - f; else u1 = f;
            part = new Rect(r.X + r.Width * u0, r.Y, r.Width * f, r.Height);
        }
        else
        {
            if (fromEnd) v0 = 1 - f; else v1 = f;
            part = new Rect(r.X, r.Y + r.Height * v0, r.Width, r.Height * f);
        }
        d.DrawQuad(world, part, sprite?.Texture, sprite?.DeviceSource(u0, v0, u1, v1) ?? default, c);
    }

    private void DrawSliced(IUIDrawer d, in Matrix4x4 world, Rect r, Sprite s, Color c)
    {
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float k = PixelsPerUnitMultiplier <= 0 ? 1 : 1 / PixelsPerUnitMultiplier;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Shrink the borders when the rectangle is smaller than both together.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        float sw = s.Rect.Width, sh = s.Rect.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { 0, b.X / sw, 1 - b.Z / sw, 1 };
        Span<float> vs = stackalloc float[] { 0, b.Y / sh, 1 - b.W / sh, 1 };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !FillCenter) continue;
                float w = xs[ix + 1] - xs[ix], h = ys[iy + 1] - ys[iy];
                if (w <= 0 || h <= 0) continue;
                d.DrawQuad(world, new Rect(xs[ix], ys[iy], w, h), s.Texture, s.DeviceSource(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
    }
}

/// <summary>A texture drawn over the rectangle, with a UV region (0..1, v from the bottom).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? 0;
    public override float PreferredHeight => Texture?.Height ?? 0;

    public void SetNativeSize()
    {
        if (Texture is null) return;
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Texture.Width * UvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Texture.Height * UvRect.Height);
    }

    internal override bool ShapeIsRect => Texture is null;

    protected internal override void Draw(IUIDrawer d, in Matrix4x4 world, float alpha)
    {
        var c = FinalColor(alpha);
        if (c.A > 0) DrawWith(d, world, c);
    }

    protected internal override void DrawShape(IUIDrawer d, in Matrix4x4 world) => DrawWith(d, world, Color.White);

    private void DrawWith(IUIDrawer d, in Matrix4x4 world, Color c)
    {
        var tex = Texture;
        Rect src = default;
        if (tex is not null)
        {
            var uv = UvRect;
            src = Rect.MinMax(uv.XMin * tex.Width, (1 - uv.YMax) * tex.Height, uv.XMax * tex.Width, (1 - uv.YMin) * tex.Height);
        }
        d.DrawQuad(world, RectTransform.Rect, tex, src, c);
    }
}
