using Zorvan.Engine;

namespace Zorvan.Game;

/// <summary>The game's colours, shared by the app core's scenes and the launcher's screens.</summary>
public static class Palette
{
    public static readonly Color Gold = Color.FromBytes(244, 192, 90);
    public static readonly Color Cream = Color.FromBytes(245, 241, 230);
    public static readonly Color Muted = Color.FromBytes(172, 176, 210);
    public static readonly Color Ink = Color.FromBytes(20, 22, 46);
    public static readonly Color Teal = Color.FromBytes(56, 201, 176);
    public static readonly Color Shade = Color.FromBytes(8, 9, 24, 170);
    public static readonly Color Field = Color.FromBytes(34, 35, 48);
}
