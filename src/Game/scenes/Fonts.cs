/// <summary>The menus' two faces: a rounded bold for captions and titles, a regular for hints and fields.</summary>
public static class Fonts
{
    static Font? s_bold, s_regular;

    // First shipped file found wins; the kit's default face stands in when none is shipped.
    static readonly string[] BoldFiles = ["Fredoka-Bold.ttf", "Fredoka-SemiBold.ttf", "Fredoka.ttf"];
    static readonly string[] RegularFiles = ["Fredoka-Medium.ttf", "Fredoka-Regular.ttf", "Fredoka.ttf"];

    public static Font? Bold => s_bold ??= First(BoldFiles);
    public static Font? Regular => s_regular ??= First(RegularFiles);

    static Font? First(string[] files)
    {
        foreach (var f in files)
            if (File.Exists(Path.Combine(Application.contentPath, "fonts", f)) && Font.FromContent(f) is { } font) return font;
        return Font.defaultFont;
    }

    static Fonts() => Runtime.ResetHooks += () => s_bold = s_regular = null;
}
