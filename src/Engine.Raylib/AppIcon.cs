/*
 * Draws the icon on a 64-unit grid scaled to the requested size; RaylibPlatform renders it to a
 * texture and copies the pixels into the window icon.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>The window icon: a cream letter tile on the game's blue, drawn in code.</summary>
public static class AppIcon
{
    public static void Draw(IRenderer r, float size)
    {
        float u = size / 64f;
        r.FillGradient(new RectF(0, 0, size, size), 14 * u, Color.Hex("#3A4C85"), Color.Hex("#1B2340"));
        var tile = new RectF(10 * u, 8 * u, 44 * u, 46 * u);
        // The darker copy goes first and 4 units lower, so only its bottom edge shows under the
        // tile.
        r.FillRoundedRect(tile.Offset(0, 4 * u), 10 * u, Color.Hex("#E8D7B8"));
        r.FillRoundedRect(tile, 10 * u, Color.Hex("#FFF6E5"));
        const string letter = "W";
        float textSize = 32 * u;
        var m = r.MeasureText(letter, textSize, FontWeight.Bold);
        r.DrawText(letter, new Vector2(tile.Center.X - m.X / 2, tile.Center.Y - m.Y / 2), textSize, FontWeight.Bold, Color.Hex("#2A2F45"));
    }
}
