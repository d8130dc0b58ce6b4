/*
 * Draws the UI layout into the window once per frame. Render walks the layout's segments, sets the
 * clip and stencil test for an item, opens the batch if none is open, and hands over to the item's
 * graphic, which draws back through DrawQuad and DrawText. The batch is deferred, so queued
 * sprites reach the device at End with the state then in force; the setters therefore end an open
 * batch before they change anything. Begin then reopens it from the state kept in the fields.
 */
using Microsoft.Xna.Framework.Graphics;
using Zorvan.Engine.UI;
using EngineTexture = Zorvan.Engine.Texture;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvan.Engine.Backend;

/// <summary>
/// Paints the UI draw order with one sprite batch. Scissor rectangles clip rectangle masks; shape
/// masks count in the stencil buffer: a mask's shape adds one where the masks above it already
/// cover, its children draw where the count equals their depth (or, for a cut-out, does not), and
/// the shape takes its one away after its last child. The batch is flushed only where the clip or
/// the stencil test changes. UI space is y up; the device is y down.
/// </summary>
internal sealed class UIRenderer : EngineSystem, IUIDrawer, IUIRenderBackend
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D white;
    private readonly RasterizerState scissorOn = new() { ScissorTestEnable = true, CullMode = CullMode.None };
    // Shapes reach the stencil only: no colour, and pixels below the mask's alpha are dropped.
    private readonly BlendState shapeBlend = new() { ColorWriteChannels = ColorWriteChannels.None };
    private readonly AlphaTestEffect shapeEffect;
    /// <summary>
    /// States are kept so that equal settings give the same object: SetStencil compares by
    /// reference, and a fresh object would flush the batch.
    /// </summary>
    private readonly Dictionary<int, DepthStencilState> stencilStates = new();
    private readonly bool hasStencil;
    private readonly UIRuntime runtime;
    private int width, height;
    /// <summary>
    /// True between batch.Begin and batch.End. Code that ends the batch must clear this or call
    /// Begin again, or the next draw goes into a closed batch.
    /// </summary>
    private bool begun;
    private bool clipActive;
    /// <summary>
    /// Has meaning only while clipActive is true.
    /// </summary>
    private Rect clipRect;
    private SamplerState sampler = SamplerState.LinearClamp;
    private byte[] premultiplied = Array.Empty<byte>();
    private DepthStencilState stencil = DepthStencilState.None;
    private bool shapePass;

    public UIRenderer(GraphicsDevice device, UIRuntime runtime)
    {
        this.device = device;
        this.runtime = runtime;
        batch = new SpriteBatch(device);
        // One white pixel, stretched and tinted for quads that have no texture.
        white = new Texture2D(device, 1, 1);
        white.SetData(new[] { XnaColor.White });
        shapeEffect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = true,
            AlphaFunction = CompareFunction.GreaterEqual,
            ReferenceAlpha = Mask.AlphaThreshold,
        };
        hasStencil = device.PresentationParameters.DepthStencilFormat == DepthFormat.Depth24Stencil8;
        if (!hasStencil) Log.Error("The window has no stencil buffer: shaped masks will not clip their children.");
    }

    public override int Order => 1000;

    public XnaColor ClearColor { get; set; } = new(24, 26, 32);

    /// <summary>Frame pixels read back after the last draw, for captures.</summary>
    public EngineTexture? CaptureFrame()
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        device.GetBackBufferData(data);
        var bytes = new byte[w * h * 4];
        // Alpha is written as 255 whatever the back buffer holds, so the capture is opaque.
        for (int i = 0; i < data.Length; i++)
        {
            var c = data[i];
            bytes[i * 4] = c.R; bytes[i * 4 + 1] = c.G; bytes[i * 4 + 2] = c.B; bytes[i * 4 + 3] = 255;
        }
        return EngineTexture.FromRgba(bytes, w, h);
    }

    public override void Render()
    {
        // Clearing by colour also resets depth and stencil, so mask counts start the frame at
        // zero.
        device.Clear(ClearColor);
        var pp = device.PresentationParameters;
        // ToDevice and SetClip flip y with this height, so the size must be current before the
        // first item is drawn.
        if (pp.BackBufferWidth != width || pp.BackBufferHeight != height)
        {
            width = pp.BackBufferWidth;
            height = pp.BackBufferHeight;
            // The sprite batch's own projection: pixels, y down.
            shapeEffect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, width, height, 0, 0, -1);
        }
        var ui = runtime.Layout;
        // The cached state must match the device: SetClip returns early for an unclipped item when
        // clipActive is false, so the full scissor rectangle is put in place here. The sampler may
        // carry over from the last frame, since Begin passes it in again.
        clipActive = false;
        begun = false;
        stencil = DepthStencilState.None;
        shapePass = false;
        device.ScissorRectangle = new XnaRectangle(0, 0, width, height);
        int segments = ui.SegmentCount;
        var items = ui.Items;
        for (int s = 0; s < segments; s++)
        {
            var (start, count) = ui.SegmentAt(s);
            for (int i = start; i < start + count; i++)
            {
                var it = items[i];
                // A destroyed graphic is not drawn, but its item still goes through the loop
                // below, because masks that end at it must be taken off the stencil.
                bool live = !it.Graphic.destroyed;
                if (live && it.Alpha > 0 && !it.Hidden)
                {
                    SetClip(it.Clipped, it.Clip);
                    SetStencil(TestOf(it), shape: false);
                    if (!begun) Begin();
                    it.Graphic.Draw(this, it.World, it.Alpha);
                }
                if (!hasStencil) continue;
                // A mask adds its shape even when faded out: the shape is the sprite's, not the fade's.
                if (live && it.WritesMask) DrawShape(it, StencilOperation.Increment);
                // Pops is how many masks end after this item. The walk goes from the innermost
                // outwards: with Pops 2, MaskItem 7 and items[7].MaskItem 3, shape 7 goes first,
                // then shape 3. The order matters, because the outer shape is removed where the
                // count equals its own level, which holds inside the inner mask only once that one
                // is gone.
                for (int k = 0, m = it.MaskItem; k < it.Pops && m >= 0; k++, m = items[m].MaskItem)
                    if (!items[m].Graphic.destroyed) DrawShape(items[m], StencilOperation.Decrement);
            }
        }
        if (begun) batch.End();
        begun = false;
    }

    /// <summary>Adds a mask's shape to the stencil where the masks above it cover, or takes it away again.</summary>
    private void DrawShape(in DrawItem mask, StencilOperation op)
    {
        // A mask at depth 1 raises pixels from 1 to 2 and later lowers them from 2 to 1. Because
        // the test is for equality, a pixel the shape covers twice is changed once: after the
        // first hit its count no longer matches.
        int covered = op == StencilOperation.Increment ? mask.Depth : mask.Depth + 1;
        SetClip(mask.Clipped, mask.Clip);
        SetStencil(StateFor(StencilCompare.Equal, covered, op), shape: true);
        if (!begun) Begin();
        mask.Graphic.DrawShape(this, mask.World);
    }

    private DepthStencilState TestOf(in DrawItem it)
    {
        // Nothing to test at depth 0, without a stencil buffer, or when the item opts out of
        // masking. Otherwise the test uses Keep, so drawing an item leaves the counts alone.
        if (it.Depth == 0 || !hasStencil || it.Compare is StencilCompare.Always or StencilCompare.Disabled) return DepthStencilState.None;
        return StateFor(it.Compare, it.Depth, StencilOperation.Keep);
    }

    private DepthStencilState StateFor(StencilCompare compare, int reference, StencilOperation op)
    {
        // Operation, comparison and reference each get their own bits while the reference stays
        // below 256, the range of an 8-bit stencil.
        int key = ((int)op << 16) | ((int)compare << 8) | reference;
        if (stencilStates.TryGetValue(key, out var state)) return state;
        // Equal and values not listed fall to the default arm; TestOf has already turned Always
        // and Disabled away.
        state = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = compare switch
            {
                StencilCompare.Never => CompareFunction.Never,
                StencilCompare.Less => CompareFunction.Less,
                StencilCompare.LessEqual => CompareFunction.LessEqual,
                StencilCompare.Greater => CompareFunction.Greater,
                StencilCompare.NotEqual => CompareFunction.NotEqual,
                StencilCompare.GreaterEqual => CompareFunction.GreaterEqual,
                _ => CompareFunction.Equal,
            },
            ReferenceStencil = reference,
            StencilPass = op,
            StencilFail = StencilOperation.Keep,
            StencilDepthBufferFail = StencilOperation.Keep,
            StencilMask = 0xFF,
            StencilWriteMask = 0xFF,
        };
        stencilStates[key] = state;
        return state;
    }

    /// <summary>
    /// Call after SetClip and SetStencil. A shape pass swaps in the colourless blend and the alpha
    /// test; a normal pass blends premultiplied colour with the batch's own effect.
    /// </summary>
    private void Begin()
    {
        device.SamplerStates[0] = sampler;
        batch.Begin(SpriteSortMode.Deferred, shapePass ? shapeBlend : BlendState.AlphaBlend, sampler, stencil, scissorOn, shapePass ? shapeEffect : null);
        begun = true;
    }

    private void SetStencil(DepthStencilState state, bool shape)
    {
        if (state == stencil && shape == shapePass) return;
        if (begun) { batch.End(); begun = false; }
        stencil = state;
        shapePass = shape;
    }

    private void SetClip(bool clipped, Rect clip)
    {
        // Two unclipped items match whatever their rectangles say.
        if (clipped == clipActive && (!clipped || clip == clipRect)) return;
        if (begun) { batch.End(); begun = false; }
        clipActive = clipped;
        clipRect = clip;
        if (!clipped) { device.ScissorRectangle = new XnaRectangle(0, 0, width, height); return; }
        // Edges round outwards so partly covered pixels stay visible, and y flips. With height
        // 100, YMin 10.4 and YMax 20.2 give rows 79 to 90.
        int x0 = (int)MathF.Floor(clip.XMin), x1 = (int)MathF.Ceiling(clip.XMax);
        int yTop = height - (int)MathF.Ceiling(clip.YMax), yBottom = height - (int)MathF.Floor(clip.YMin);
        // A clip wholly off screen collapses to zero size and hides its items.
        x0 = Math.Clamp(x0, 0, width); x1 = Math.Clamp(x1, 0, width);
        yTop = Math.Clamp(yTop, 0, height); yBottom = Math.Clamp(yBottom, 0, height);
        device.ScissorRectangle = new XnaRectangle(x0, yTop, Math.Max(0, x1 - x0), Math.Max(0, yBottom - yTop));
    }

    private Texture2D DeviceTexture(EngineTexture t)
    {
        // The uploaded copy is reused while version and size match. A new version of the same size
        // is written into the existing texture; a new size needs a new one.
        if (t.DeviceTexture is Texture2D tex && t.DeviceVersion == t.Version && tex.Width == t.Width && tex.Height == t.Height) return tex;
        if (t.DeviceTexture is not Texture2D existing || existing.Width != t.Width || existing.Height != t.Height)
        {
            (t.DeviceTexture as Texture2D)?.Dispose();
            existing = new Texture2D(device, t.Width, t.Height, false, SurfaceFormat.Color);
            t.DeviceTexture = existing;
        }
        // The batch blends premultiplied colour; opaque pixels already are. The scratch buffer is
        // kept, so a texture changed every frame (a video) is uploaded without allocating.
        var src = t.ReadOnlyArray;
        if (t.KnownOpaque)
        {
            existing.SetData(src);
        }
        else
        {
            if (premultiplied.Length < src.Length) premultiplied = new byte[src.Length];
            var pm = premultiplied;
            for (int i = 0; i < src.Length; i += 4)
            {
                // Colour 200 at alpha 128 becomes 200 * 128 / 255 = 100.
                int a = src[i + 3];
                pm[i] = (byte)(src[i] * a / 255); pm[i + 1] = (byte)(src[i + 1] * a / 255); pm[i + 2] = (byte)(src[i + 2] * a / 255); pm[i + 3] = (byte)a;
            }
            // The length is passed because the scratch buffer may be longer than this texture.
            existing.SetData(pm, 0, src.Length);
        }
        t.DeviceVersion = t.Version;
        t.ReleaseUploaded();
        return existing;
    }

    private static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    private XnaVector2 ToDevice(NVector2 p) => new(p.X, height - p.Y);

    public void DrawQuad(in System.Numerics.Matrix4x4 world, Rect local, EngineTexture? texture, Rect source, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var tex = texture is null ? white : DeviceTexture(texture);
        // A sampler change also ends the batch, as the sampler is fixed at Begin; the stencil
        // state and pass stay as they were.
        var wanted = texture is null || texture.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp;
        if (wanted != sampler)
        {
            sampler = wanted;
            if (begun) { batch.End(); Begin(); }
        }
        // The source is at least one pixel each way, so the scale below never divides by zero.
        XnaRectangle src = texture is null
            ? new XnaRectangle(0, 0, 1, 1)
            : new XnaRectangle((int)MathF.Round(source.X), (int)MathF.Round(source.Y), Math.Max(1, (int)MathF.Round(source.Width)), Math.Max(1, (int)MathF.Round(source.Height)));
        // The batch draws right and down from a corner, which in y-up space is XMin, YMax.
        var origin = NVector2.Transform(new NVector2(local.XMin, local.YMax), world);
        var ax = new NVector2(world.M11, world.M12);
        var ay = new NVector2(world.M21, world.M22);
        float sx = ax.Length(), sy = ay.Length();
        if (sx <= 0 || sy <= 0) return;
        // A negative determinant means one axis is mirrored. For scale (-1, 1) the box's right
        // corner lands on the left, the angle is 0 and the flip does the rest; for (1, -1) the
        // half turn plus the flip gives a vertical mirror.
        float det = ax.X * ay.Y - ax.Y * ay.X;
        var effects = SpriteEffects.None;
        float angle;
        if (det >= 0) angle = MathF.Atan2(ax.Y, ax.X);
        else
        {
            // Mirrored: start at the right-hand corner and flip the texture across the box.
            origin = NVector2.Transform(new NVector2(local.XMax, local.YMax), world);
            angle = MathF.Atan2(-ax.Y, -ax.X);
            effects = SpriteEffects.FlipHorizontally;
        }
        var scale = new XnaVector2(local.Width * sx / src.Width, local.Height * sy / src.Height);
        // The angle is negated because y points down on the device.
        batch.Draw(tex, ToDevice(origin), src, Premultiplied(color), -angle, XnaVector2.Zero, scale, effects, 0);
    }

    public void DrawText(in System.Numerics.Matrix4x4 world, NVector2 localTopLeft, TextRun run, Color color)
    {
        var p = NVector2.Transform(localTopLeft, world);
        var ax = new NVector2(world.M11, world.M12);
        var ay = new NVector2(world.M21, world.M22);
        float sx = ax.Length(), sy = ay.Length();
        if (sx <= 0 || sy <= 0) return;
        float angle = MathF.Atan2(ax.Y, ax.X);
        // Rasterise at the drawn size so scaled canvases stay sharp.
        var face = run.Face;
        var scale = new XnaVector2(sx, sy);
        // Within one percent of normal height the layout's own face is used as it is.
        if (MathF.Abs(sy - 1) > 0.01f)
        {
            int px = Math.Max(1, (int)MathF.Round(run.Size * sy));
            face = run.Font.Get(run.Style, px);
            // The width is measured again only when the pixel size changes, not each frame.
            if (run.scaledPx != px)
            {
                run.scaledPx = px;
                run.scaledWidth = face.MeasureString(Font.Staged(run.Chars)).X;
            }
            // Makes up for rounding to whole pixels: size 15 at scale 1.5 wants 22.5, gets a 22
            // pixel face, and k is about 1.023.
            float k = (float)run.Size * sy / px;
            // Glyph advances do not scale exactly; stretch the run to the width the layout gave it.
            float kx = run.scaledWidth > 0 ? run.Width * sx / run.scaledWidth : sx / sy * k;
            scale = new XnaVector2(kx, k);
        }
        face.DrawText(batch, Font.Staged(run.Chars), ToDevice(p), Premultiplied(color), -angle, XnaVector2.Zero, scale);
    }
}
