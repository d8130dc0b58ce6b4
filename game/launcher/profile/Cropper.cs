using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Launcher;

/// <summary>
/// Where the square crop area may be: its lower-left corner lies inside the fitted photo, its side
/// between the slider's bounds. Canvas units throughout.
/// </summary>
public sealed class CropGeometry
{
    public const float DefaultSide = 124f;
    public const float Speed = 1.5f;

    public Vector2 Photo { get; private set; }
    public float Side { get; private set; } = DefaultSide;
    public Vector2 Position { get; private set; }
    public bool cropAreaShrunk;
    public bool SliderInteractable { get; private set; }
    public float SliderMin { get; private set; } = DefaultSide;
    public float SliderMax { get; private set; } = DefaultSide;
    public float dragDistanceX => Photo.X - Side;
    public float dragDistanceY => Photo.Y - Side;

    /// <summary>A new photo fitted to <paramref name="photo"/>: the area starts over at (0, 0), shrunk to fit when the photo is small.</summary>
    public void SetPhoto(Vector2 photo)
    {
        Photo = photo;
        // Each photo is judged on its own: an earlier small photo does not lock the slider for this one.
        cropAreaShrunk = false;
        if (Side > MaxSide) Side = DefaultSide;
        SetBounds();
        SetSliderBounds();
    }

    private float ShortSide => Math.Min(Photo.X, Photo.Y);
    private float MaxSide => ShortSide - 10;

    public void SetBounds()
    {
        if (ShortSide < Side)
        {
            Side = Math.Max(1, ShortSide - 10);
            cropAreaShrunk = true;
        }
        else SliderInteractable = true;
        Position = Vector2.Zero;
    }

    public void SetSliderBounds()
    {
        if (cropAreaShrunk) { SliderInteractable = false; return; }
        SliderMin = Side;
        SliderMax = Math.Max(Side, MaxSide);
    }

    public void ResizeCropArea(float value)
    {
        if (cropAreaShrunk) return;
        Side = Math.Clamp(value, SliderMin, SliderMax);
        SetBounds();
    }

    public void ResetCropAreaSize()
    {
        Side = DefaultSide;
        SliderInteractable = false;
        cropAreaShrunk = false;
    }

    /// <summary>Moves the area by a drag step, kept inside the photo: a step past an edge stops at the edge.</summary>
    public void Drag(Vector2 delta)
    {
        var p = Position + delta * Speed;
        Position = new Vector2(Math.Clamp(p.X, 0, Math.Max(0, dragDistanceX)), Math.Clamp(p.Y, 0, Math.Max(0, dragDistanceY)));
    }

    /// <summary>A quarter-turned copy: clockwise, (x, y) goes to (y, W - 1 - x); counter-clockwise to (H - 1 - y, x).</summary>
    public static Texture Rotate(Texture source, bool clockwise)
    {
        int w = source.Width, h = source.Height;
        var result = new Texture(h, w);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = source.GetPixel(x, y);
                if (clockwise) result.SetPixel(y, w - 1 - x, c);
                else result.SetPixel(h - 1 - y, x, c);
            }
        result.Apply();
        return result;
    }

    /// <summary>A bilinear resample of a picture to the given size.</summary>
    public static Texture Resize(Texture source, int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        var result = new Texture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                result.SetPixel(x, y, source.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height));
        result.Apply();
        return result;
    }

    /// <summary>The block under the crop area of the photo as shown: a square with as many pixels as the area has units.</summary>
    public Texture Crop(Texture photo)
    {
        var shown = Resize(photo, (int)Photo.X, (int)Photo.Y);
        int side = Math.Max(1, (int)Side), x0 = (int)Position.X, y0 = (int)Position.Y;
        var result = new Texture(side, side);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                result.SetPixel(x, y, shown.GetPixel(x0 + x, y0 + y));
        result.Apply();
        return result;
    }
}

/// <summary>The cropping panel: the photo in its frame, the square area dragged over it and sized by the slider, rotation and a preview.</summary>
public sealed class Cropper : Behaviour
{
    public const float FrameWidth = 325, FrameHeight = 200;

    public readonly CropGeometry geometry = new();
    public Texture? original;
    public Texture? cropped;
    public RawImage originalImage = null!, croppedImage = null!;
    public RectTransform originalImageParent = null!, cropArea = null!;
    public Slider slider = null!;
    public GameObject[] cropControls = [], previewControls = [];
    private bool drawing;

    public void Wire()
    {
        slider.OnValueChanged.AddListener(v => { if (!drawing) { geometry.ResizeCropArea(v); Draw(); } });
        cropArea.GameObject.AddComponent<DragRelay>().Dragged = d => { geometry.Drag(d / Math.Max(0.01f, CanvasScale)); Draw(); };
    }

    /// <summary>Screen pixels per canvas unit, to turn pointer movement into the photo's units.</summary>
    private float CanvasScale => cropArea.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;

    public void SetOriginalImageTexture(Texture texture)
    {
        original = texture;
        originalImage.Texture = texture;
        ResizeOriginalImage();
        EnableOrDisablePreviewUI(false);
    }

    public void ResizeOriginalImage()
    {
        if (original is null) return;
        float scale = Math.Min(FrameWidth / original.Width, FrameHeight / original.Height);
        var fitted = new Vector2(MathF.Floor(original.Width * scale), MathF.Floor(original.Height * scale));
        originalImageParent.SizeDelta = fitted;
        geometry.SetPhoto(fitted);
        Draw();
    }

    public void RotateOriginalImageTexture(bool clockwise)
    {
        if (original is null) return;
        geometry.ResetCropAreaSize();
        SetOriginalImageTexture(CropGeometry.Rotate(original, clockwise));
    }

    public void CropPhoto()
    {
        if (original is null) return;
        cropped = geometry.Crop(original);
        croppedImage.Texture = cropped;
    }

    public Texture? GetCroppedTexture() => cropped;

    public void EnableOrDisablePreviewUI(bool active)
    {
        if (active) CropPhoto();
        foreach (var g in previewControls) g.SetActive(active);
        foreach (var g in cropControls) g.SetActive(!active);
    }

    private void Draw()
    {
        drawing = true;
        slider.MinValue = geometry.SliderMin;
        slider.MaxValue = geometry.SliderMax;
        slider.SetValueWithoutNotify(geometry.Side);
        slider.Interactable = geometry.SliderInteractable && !geometry.cropAreaShrunk;
        drawing = false;
        cropArea.SizeDelta = new Vector2(geometry.Side, geometry.Side);
        cropArea.AnchoredPosition = geometry.Position;
    }
}

/// <summary>Hands drag steps (pointer movement in screen pixels) to a callback.</summary>
public sealed class DragRelay : Behaviour, IBeginDragHandler, IDragHandler
{
    public Action<Vector2>? Dragged;
    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => Dragged?.Invoke(e.Delta);
}
