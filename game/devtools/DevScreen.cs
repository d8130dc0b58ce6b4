using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game;

/// <summary>The plain look of the developer scenes: a 1280x720 canvas, a title, labels and buttons placed from the top left.</summary>
public static class DevScreen
{
    public static readonly Color Background = Color.FromBytes(28, 32, 44);
    public static readonly Color Ink = Color.FromBytes(232, 236, 244);
    public static readonly Color Dim = Color.FromBytes(170, 178, 196);
    public static readonly Color Accent = Color.FromBytes(255, 214, 102);

    /// <summary>A canvas scaled from 1280x720 with the scene's background and title; returns its root.</summary>
    public static Transform Canvas(string name, string title)
    {
        var canvas = UIFactory.CreateCanvas(name, new Vector2(1280, 720));
        var root = canvas.Transform;
        UIFactory.CreatePanel(root, Background, "Background");
        UIFactory.CreateText(root, title, 28, Ink, TextAnchor.MiddleLeft, "Title").PlaceTopLeft(30, 14, 1220, 44);
        return root;
    }

    public static Text Label(Transform parent, string name, string text, float x, float y, float width, float height, int size = 18, Color? color = null, TextAnchor anchor = TextAnchor.UpperLeft)
        => UIFactory.CreateText(parent, text, size, color ?? Ink, anchor, name).PlaceTopLeft(x, y, width, height);

    public static Button Button(Transform parent, string name, string label, Action? onClick, float x, float y, float width = 200, float height = 44)
        => UIFactory.CreateButton(parent, label, onClick, name, new Vector2(width, height)).PlaceTopLeft(x, y, width, height);
}
