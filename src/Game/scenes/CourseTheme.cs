/// <summary>The far backdrop a theme puts on the horizon.</summary>
public enum Backdrop { Hills, Mesas, Peaks, Towers, Sweets }

/// <summary>The props a theme scatters behind the course.</summary>
public enum PropSet { Meadow, Desert, Snow, City, Candy }

/// <summary>
/// One look of a course: the running surface and its sides, the walls to climb and the steps that only block,
/// the supports, the ground far below, the props behind the course and the sky with its fog.
/// </summary>
public sealed record CourseTheme
{
    /// <summary>
    /// The key that Named compares with the theme a level file asks for, ignoring case. Give a new
    /// theme a name of its own, since the first match in s_all wins.
    /// </summary>
    public required string name;
    // The course itself.
    public required Color deckTop, deckSide, trim, blocker, support;
    /// <summary>
    /// None of the five themes below sets this, so their decks share the tiles texture and differ
    /// by deckTop and deckSide alone.
    /// </summary>
    public string deckTexture = "tiles";
    /// <summary>
    /// The compiler rejects a theme that leaves out a required member. The textures, fog density
    /// and light colours have defaults instead, and an object initializer runs after those
    /// defaults, so a value set there replaces them.
    /// </summary>
    public required Color climbWall, holdA, holdB;
    // The world around it.
    public required Color floor, water;
    /// <summary>
    /// Only Meadow keeps this default. Desert and Snow use noise, City uses tiles and Candy uses
    /// dots.
    /// </summary>
    public string floorTexture = "grass";
    public required Color propA, propB, propC, propD;
    public required PropSet props;
    public required Backdrop backdrop;
    public required Color far, farAlt;
    // Sky, haze and light.
    public required Color skyTop, skyHorizon;
    /// <summary>
    /// Snow is the only theme with its own value: 0.0135 is about 17 percent denser than this.
    /// </summary>
    public float fogDensity = 0.0115f;
    /// <summary>
    /// Meadow and City keep this light and the ambient colour below; Desert, Snow and Candy set
    /// both.
    /// </summary>
    public Color sunColor = new(0.78f, 0.75f, 0.68f);
    public Color ambientSky = new(0.40f, 0.46f, 0.58f);

    /// <summary>The fog is the horizon's colour, so the far ground melts into the sky instead of ending.</summary>
    public Color fog => skyHorizon;

    /// <summary>
    /// These theme objects are shared and their fields can be written, so a change to one shows in
    /// each level built from it afterwards. Use a with expression to get a variant.
    /// </summary>
    public static readonly CourseTheme Meadow = new()
    {
        name = "meadow",
        deckTop = Color.Hex("#9BE15D"), deckSide = Color.Hex("#8A5A3B"), trim = Color.Hex("#FFF4D6"), blocker = Color.Hex("#B9A58C"),
        support = Color.Hex("#7A6250"),
        climbWall = Color.Hex("#3D8BFF"), holdA = Color.Hex("#FFD23F"), holdB = Color.Hex("#FF5D8F"),
        floor = Color.Hex("#78C25A"), water = Color.Hex("#4FB3E8"),
        propA = Color.Hex("#3E9E48"), propB = Color.Hex("#6FCB5B"), propC = Color.Hex("#E9584B"), propD = Color.Hex("#FFF1D0"),
        props = PropSet.Meadow, backdrop = Backdrop.Hills, far = Color.Hex("#6FBF5A"), farAlt = Color.Hex("#3E8E41"),
        skyTop = Color.Hex("#3B86E8"), skyHorizon = Color.Hex("#C4E4FA"),
    };

    /// <summary>
    /// The sun is warmer than the default, with red up from 0.78 to 0.86 and blue down from 0.68 to
    /// 0.62. The fog needs no entry here because it follows skyHorizon, a sandy tone.
    /// </summary>
    public static readonly CourseTheme Desert = new()
    {
        name = "desert",
        deckTop = Color.Hex("#F6CF7A"), deckSide = Color.Hex("#B8743A"), trim = Color.Hex("#7A3E1D"), blocker = Color.Hex("#D49A5A"),
        support = Color.Hex("#9C5B2E"),
        climbWall = Color.Hex("#1FA59A"), holdA = Color.Hex("#FFE8A0"), holdB = Color.Hex("#E8483B"),
        floor = Color.Hex("#EBC07E"), water = Color.Hex("#37B6C9"), floorTexture = "noise",
        propA = Color.Hex("#4E9A4A"), propB = Color.Hex("#C98A55"), propC = Color.Hex("#A35A33"), propD = Color.Hex("#F2E2B8"),
        props = PropSet.Desert, backdrop = Backdrop.Mesas, far = Color.Hex("#D9894E"), farAlt = Color.Hex("#C06A3A"),
        skyTop = Color.Hex("#4A8FD9"), skyHorizon = Color.Hex("#F6DDB5"),
        sunColor = new(0.86f, 0.78f, 0.62f), ambientSky = new(0.46f, 0.46f, 0.52f),
    };

    /// <summary>
    /// Blue is the strongest channel of both lights, which gives the cold look, and the denser fog
    /// hides the far ground sooner.
    /// </summary>
    public static readonly CourseTheme Snow = new()
    {
        name = "snow",
        deckTop = Color.Hex("#F4F8FC"), deckSide = Color.Hex("#6E8FB5"), trim = Color.Hex("#2F4A73"), blocker = Color.Hex("#A9BCD3"),
        support = Color.Hex("#55708F"),
        climbWall = Color.Hex("#E2574C"), holdA = Color.Hex("#FFE066"), holdB = Color.Hex("#3CC3F2"),
        floor = Color.Hex("#EAF1F8"), water = Color.Hex("#9AD6EE"), floorTexture = "noise",
        propA = Color.Hex("#2E6B4F"), propB = Color.Hex("#FFFFFF"), propC = Color.Hex("#8E5B3A"), propD = Color.Hex("#FF8A3D"),
        props = PropSet.Snow, backdrop = Backdrop.Peaks, far = Color.Hex("#DDE8F3"), farAlt = Color.Hex("#9DB4CF"),
        skyTop = Color.Hex("#5E8FCF"), skyHorizon = Color.Hex("#E3EEF8"), fogDensity = 0.0135f,
        sunColor = new(0.76f, 0.78f, 0.82f), ambientSky = new(0.46f, 0.52f, 0.64f),
    };

    public static readonly CourseTheme City = new()
    {
        name = "city",
        deckTop = Color.Hex("#D3D8E0"), deckSide = Color.Hex("#4A5568"), trim = Color.Hex("#FFC83D"), blocker = Color.Hex("#8C6E63"),
        support = Color.Hex("#39414F"),
        climbWall = Color.Hex("#FF7A2F"), holdA = Color.Hex("#2BD9A8"), holdB = Color.Hex("#FFFFFF"),
        floor = Color.Hex("#8E98A6"), water = Color.Hex("#3C8CC2"), floorTexture = "tiles",
        propA = Color.Hex("#6C7A91"), propB = Color.Hex("#A3B1C6"), propC = Color.Hex("#C56B5C"), propD = Color.Hex("#FFE3A3"),
        props = PropSet.City, backdrop = Backdrop.Towers, far = Color.Hex("#8AA0B8"), farAlt = Color.Hex("#5D7590"),
        skyTop = Color.Hex("#4978C0"), skyHorizon = Color.Hex("#D2DEEA"),
    };

    /// <summary>
    /// The ambient colour has green (0.44) below red (0.50) and blue (0.60), so it leans to purple.
    /// </summary>
    public static readonly CourseTheme Candy = new()
    {
        name = "candy",
        deckTop = Color.Hex("#FFC2E2"), deckSide = Color.Hex("#8E5AC8"), trim = Color.Hex("#FFFFFF"), blocker = Color.Hex("#F7A8C9"),
        support = Color.Hex("#FFFFFF"),
        climbWall = Color.Hex("#36C9B4"), holdA = Color.Hex("#FFE066"), holdB = Color.Hex("#FF4FA0"),
        floor = Color.Hex("#FFD9EC"), water = Color.Hex("#B4E4FF"), floorTexture = "dots",
        propA = Color.Hex("#FF5FA2"), propB = Color.Hex("#7FDBFF"), propC = Color.Hex("#FFE066"), propD = Color.Hex("#B28DFF"),
        props = PropSet.Candy, backdrop = Backdrop.Sweets, far = Color.Hex("#FFD6A5"), farAlt = Color.Hex("#BDB2FF"),
        skyTop = Color.Hex("#8C8CF0"), skyHorizon = Color.Hex("#FBE3F2"),
        sunColor = new(0.80f, 0.74f, 0.74f), ambientSky = new(0.50f, 0.44f, 0.60f),
    };

    /// <summary>
    /// This must stay below the five themes. Static fields are initialized from top to bottom, so
    /// placed above them the array would hold nulls and Named would fail on t.name. A new theme can
    /// be found by name only once it is listed here.
    /// </summary>
    static readonly CourseTheme[] s_all = [Meadow, Desert, Snow, City, Candy];

    public static IReadOnlyList<CourseTheme> All => s_all;

    /// <summary>The theme called <paramref name="name"/>; an unknown name gets the meadow.</summary>
    public static CourseTheme Named(string? name)
    {
        // With "DESERT" the loop passes Meadow and returns Desert. A null name equals no theme's
        // name, so it runs through to the fallback.
        foreach (var t in s_all)
            if (string.Equals(t.name, name, StringComparison.OrdinalIgnoreCase)) return t;
        // Nothing is logged here, so a misspelt theme in a level file shows only as a course that
        // looks like the meadow.
        return Meadow;
    }
}
