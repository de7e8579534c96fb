/*
 * Draws in screen pixels straight through raylib, with sizes laid out for a window 720 pixels high
 * and scaled to the real height. The constructor loads two fonts as GPU textures, so raylib's
 * window must be open before it runs and still open at Dispose. Both draw methods measure their
 * text first and place it from the measured width.
 */
using Raylib_cs;
using Image = Raylib_cs.Image;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Font = Raylib_cs.Font;

namespace Desktop.Host;

/// <summary>What the window itself draws over the game: the pause screen and the saving notice.</summary>
sealed class Overlay : IDisposable
{
    readonly Font _title, _body;
    /// <summary>
    /// True only where Load made a font of its own; raylib's built-in fallback belongs to raylib
    /// and is not released here.
    /// </summary>
    readonly bool _ownTitle, _ownBody;

    public Overlay(string contentPath)
    {
        (_title, _ownTitle) = Load(Path.Combine(contentPath, "fonts", "LuckiestGuy-Regular.ttf"), 96);
        (_body, _ownBody) = Load(Path.Combine(contentPath, "fonts", "Fredoka-SemiBold.ttf"), 40);
    }

    static (Font, bool) Load(string path, int size)
    {
        if (!File.Exists(path)) return (GetFontDefault(), false);
        // Null with a count of 0 asks for raylib's default characters, the printable ASCII ones.
        var f = LoadFontEx(path, size, null!, 0);
        if (f.Texture.Id == 0) return (GetFontDefault(), false);
        // Glyphs are rasterised once at the loaded size and stretched when drawn, so filtering
        // keeps their edges smooth.
        SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return (f, true);
    }

    public void DrawPause(int width, int height)
    {
        DrawRectangle(0, 0, width, height, new RlColor(18, 24, 48, 150));
        // A height of 1080 gives 1.5 and a 144-pixel title; heights below 360 or above 2160 stop
        // at the limits.
        float scale = Math.Clamp(height / 720f, 0.5f, 3f);
        Centred(_title, "PAUSED", height * 0.40f, 96 * scale, RlColor.White, width);
        Centred(_body, "Press Esc to play on", height * 0.40f + 110 * scale, 36 * scale, new RlColor(255, 214, 102, 255), width);
    }

    /// <summary>A small pill at the bottom centre: amber while saving fails, green once it works again.</summary>
    public void DrawNotice(int width, int height, string text, bool failing)
    {
        float scale = Math.Clamp(height / 720f, 0.5f, 3f);
        float size = 20 * scale;
        // Spacing 1 must match the DrawTextEx call below, or the text sits off centre in its pill.
        var m = MeasureTextEx(_body, text, size, 1);
        float padX = 14 * scale, padY = 5 * scale;
        // Hugs the bottom edge, below the menus' own lowest lines of text.
        var box = new Rectangle((width - m.X) / 2f - padX, height - m.Y - 2 * padY - 4 * scale, m.X + 2 * padX, m.Y + 2 * padY);
        DrawRectangleRounded(box, 0.5f, 8, failing ? new RlColor(196, 96, 20, 230) : new RlColor(40, 150, 80, 230));
        DrawTextEx(_body, text, new Vector2(box.X + padX, box.Y + padY), size, 1, RlColor.White);
    }

    static void Centred(Font font, string text, float y, float size, RlColor color, int width)
    {
        var m = MeasureTextEx(font, text, size, 2);
        // The shadow goes first so the text covers it; its offset stays 3 by 4 pixels at every
        // scale.
        DrawTextEx(font, text, new Vector2((width - m.X) / 2f + 3, y + 4), size, 2, new RlColor(0, 0, 0, 90));
        DrawTextEx(font, text, new Vector2((width - m.X) / 2f, y), size, 2, color);
    }

    public void Dispose()
    {
        if (_ownTitle) UnloadFont(_title);
        if (_ownBody) UnloadFont(_body);
    }
}
