using Raylib_cs;
using static Raylib_cs.Raylib;
using Font = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;

namespace Desktop.Host;

/// <summary>Draws the saving notice over everything: a small pill at the bottom centre of the window.</summary>
sealed class SaveNoticeView : IDisposable
{
    readonly Font _font;
    readonly bool _own;

    public SaveNoticeView(string contentPath)
    {
        string path = Path.Combine(contentPath, "fonts", "Fredoka-SemiBold.ttf");
        _font = File.Exists(path) ? LoadFontEx(path, 40, null!, 0) : GetFontDefault();
        _own = File.Exists(path) && _font.Texture.Id != 0;
        if (!_own) _font = GetFontDefault();
        else SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Amber while saving fails, green once it works again.</summary>
    public void Draw(int width, int height, string text, bool failing)
    {
        float scale = Math.Clamp(height / 720f, 0.5f, 3f);
        float size = 20 * scale;
        var m = MeasureTextEx(_font, text, size, 1);
        float padX = 14 * scale, padY = 5 * scale;
        // Hugs the bottom edge, below the menus' own lowest lines of text.
        var box = new Rectangle((width - m.X) / 2f - padX, height - m.Y - 2 * padY - 4 * scale, m.X + 2 * padX, m.Y + 2 * padY);
        DrawRectangleRounded(box, 0.5f, 8, failing ? new RlColor(196, 96, 20, 230) : new RlColor(40, 150, 80, 230));
        DrawTextEx(_font, text, new Vector2(box.X + padX, box.Y + padY), size, 1, RlColor.White);
    }

    public void Dispose()
    {
        if (_own) UnloadFont(_font);
    }
}
