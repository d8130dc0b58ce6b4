using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game.Launcher;

namespace Zorvan.Game;

/// <summary>
/// Masks of each kind over flat colours on a 1280x720 canvas (constant pixel size), for eyeballing
/// and for the window's mask test, which samples fixed places inside and outside each shape.
/// Tiles are 300 pixels square; places are screen pixels with the origin top-left, as in a PNG.
/// </summary>
public sealed class MaskScene : SceneDefinition
{
    public override string Name => "Masks";

    public const int Tile = 300;
    public static readonly Color Background = Color.FromBytes(36, 40, 52);
    public static readonly (int x, int y) Shape = (20, 40), CutOut = (340, 40), Nested = (660, 40), TakenOff = (980, 40), Rectangle = (20, 380), InView = (340, 380);
    public static readonly Color Red = Color.FromBytes(230, 40, 40), Green = Color.FromBytes(40, 200, 70), Magenta = Color.FromBytes(200, 40, 200),
        Yellow = Color.FromBytes(240, 210, 40), Blue = Color.FromBytes(40, 90, 230), Cyan = Color.FromBytes(40, 220, 230), Orange = Color.FromBytes(250, 140, 40);
    /// <summary>Half the diagonal of the nested tile's turned square: it reaches past the disc it sits in.</summary>
    public const float NestedDiamond = 184;
    /// <summary>Half the diagonal of the small turned square laid over the disc of the "taken off" tile.</summary>
    public const float SmallDiamond = 85;

    public override void Build()
    {
        var canvas = UIFactory.CreateCanvas("Mask Canvas");
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, Background, "Background");
        UIFactory.CreateText(root, "Masks: disc, cut-out, nested, taken off, rectangle, disc in a clipped view", 20, Color.White, TextAnchor.MiddleLeft, "Title").PlaceTopLeft(20, 6, 900, 28);

        // A disc whose own colour is clear still masks: the sprite's alpha is the shape.
        var disc = Disc(root, "Shape Mask", Shape, Color.Clear, show: true);
        Square(disc.RectTransform, "Picture", Red, 400);

        // A cut-out: the reverse mask covers its tile except the disc, where the picture shows through.
        UIFactory.CreateImage(root, null, Magenta, Vector2.Zero, "Picture Under Cut-out").PlaceTopLeft(CutOut.x, CutOut.y, Tile, Tile);
        var hole = Disc(root, "Cut-out Mask", CutOut, Color.White, show: false);
        var cover = new GameObject("Cover", hole.Transform, typeof(RectTransform)).AddComponent<ReverseMask>();
        cover.Color = Green;
        cover.RectTransform.StretchToParent();

        // A turned square inside a disc: only where both cover.
        var outer = Disc(root, "Outer Mask", Nested, Color.White, show: false);
        var inner = Diamond(outer.RectTransform, "Inner Mask", NestedDiamond);
        Square(inner.RectTransform, "Picture", Yellow, 400);

        // A disc and then, over it, a small turned square: the disc must be gone from the stencil
        // when the square's picture draws, or that picture would show all over the disc.
        var first = Disc(root, "First Mask", TakenOff, Color.White, show: false);
        Square(first.RectTransform, "Picture", Blue, Tile);
        var second = Diamond(Centre(root, "Second Place", TakenOff), "Second Mask", SmallDiamond);
        Square(second.RectTransform, "Picture", Cyan, 400);

        // A plain upright rectangle clips by scissor and draws its own colour under its child.
        var rect = UIFactory.CreateImage(root, null, Color.FromBytes(90, 90, 110), Vector2.Zero, "Rectangle Mask").PlaceTopLeft(Rectangle.x + 50, Rectangle.y + 50, 200, 200);
        rect.GameObject.AddComponent<Mask>();
        Square(rect.RectTransform, "Picture", Orange, Tile);

        // A disc in a rectangle clip that holds only its upper half, as a card in a scrolled view.
        var view = UIFactory.CreateRect("View", root);
        UIFactory.PlaceTopLeft(view, InView.x, InView.y, Tile, Tile / 2);
        view.GameObject.AddComponent<RectMask>();
        var inView = Disc(view, "Disc In View", (0, 0), Color.White, show: false);
        Square(inView.RectTransform, "Picture", Green, 400);
    }

    private static Image Disc(Transform parent, string name, (int x, int y) at, Color color, bool show)
    {
        var img = UIFactory.CreateImage(parent, UIFactory.CircleSprite, color, Vector2.Zero, name).PlaceTopLeft(at.x, at.y, Tile, Tile);
        img.GameObject.AddComponent<Mask>().ShowMaskGraphic = show;
        return img;
    }

    /// <summary>A plain square turned by 45 degrees (so it needs the stencil), centred in its parent.</summary>
    private static Image Diamond(Transform parent, string name, float halfDiagonal)
    {
        float side = halfDiagonal * MathF.Sqrt(2);
        var img = UIFactory.CreateImage(parent, null, Color.White, new Vector2(side, side), name);
        var rt = img.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalEulerAngles = new Vector3(0, 0, 45);
        img.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        return img;
    }

    private static RectTransform Centre(Transform parent, string name, (int x, int y) at)
    {
        var rt = UIFactory.CreateRect(name, parent);
        return UIFactory.PlaceTopLeft(rt, at.x, at.y, Tile, Tile);
    }

    /// <summary>A flat square centred in its parent, bigger than the shapes so they alone decide its edge.</summary>
    private static void Square(RectTransform parent, string name, Color color, float size)
    {
        var rt = UIFactory.CreateImage(parent, null, color, new Vector2(size, size), name).RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
    }
}
