/// <summary>
/// Draws a line under a text label by appending one quad to the label's glyph mesh. The quad samples the
/// middle of the asterisk glyph in the font texture, so it is drawn with the label's own material in the
/// same draw and needs no picture of its own.
/// </summary>
public class Underline : BaseMeshEffect
{
    public Text text;
    /// <summary>Gap between the glyphs' bottom edge and the top of the line, in the label's units.</summary>
    public float LineOffset = 1f;
    /// <summary>Height of the line.</summary>
    public float LineThickness = 2f;

    // Shared by every underline: the UI kit rebuilds one mesh at a time, so a rebuild allocates nothing.
    static readonly List<UIVertex> verts = new(64);
    static readonly UIVertex[] data = new UIVertex[4];

    const char UnderlineChar = '*';

    protected override void Awake()
    {
        base.Awake();
        text = GetComponent<Text>()!;
        if (text.font is null)
        {
            Destroy(this);
            Debug.LogWarning("Text.font is null");
            return;
        }
        text.UnregisterDirtyMaterialCallback(OnFontMaterialChanged);
        text.RegisterDirtyMaterialCallback(OnFontMaterialChanged);
        text.font.RequestCharactersInTexture(UnderlineChar.ToString(), text.fontSize, text.fontStyle);
        if (isActiveAndEnabled) StartCoroutine(delayDirty());
    }

    protected override void OnDestroy()
    {
        if (text) text.UnregisterDirtyMaterialCallback(OnFontMaterialChanged);
        base.OnDestroy();
    }

    /// <summary>The font texture was rebuilt: place the asterisk again so its coordinates stay valid.</summary>
    public void OnFontMaterialChanged() =>
        text.font?.RequestCharactersInTexture(UnderlineChar.ToString(), text.fontSize, text.fontStyle);

    /// <summary>The centre of the asterisk glyph in the font texture, whether or not the glyph is stored flipped.</summary>
    public Vector2 GetUnderlineCharUV()
    {
        if (text.font is null || !text.font.GetCharacterInfo(UnderlineChar, out CharacterInfo info, text.fontSize, text.fontStyle))
        {
            Debug.Log(text.font);
            Debug.LogWarning("GetCharacterInfo failed");
            return Vector2.Zero;
        }
        return (info.uvBottomLeft + info.uvBottomRight + info.uvTopRight + info.uvTopLeft) / 4f;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount < 4) return;
        verts.Clear();
        vh.GetUIVertexStream(verts);
        if (verts.Capacity < verts.Count + 6) verts.Capacity = verts.Count + 6;

        // Each glyph quad stores top-left, top-right, bottom-right, bottom-left.
        var a = new UIVertex();
        vh.PopulateUIVertex(ref a, 3);
        var b = new UIVertex();
        vh.PopulateUIVertex(ref b, verts.Count * 2 / 3 - 2);
        float y = (a.position.Y + b.position.Y) / 2f;
        float top = y - LineOffset;
        float bottom = top - LineThickness;
        Color32 color = text.color;
        var uv = GetUnderlineCharUV();
        Corner(0, b, new Vector3(a.position.X, top, 0f), color, uv);
        Corner(1, b, new Vector3(b.position.X, top, 0f), color, uv);
        Corner(2, b, new Vector3(b.position.X, bottom, 0f), color, uv);
        Corner(3, b, new Vector3(a.position.X, bottom, 0f), color, uv);
        vh.AddUIVertexQuad(data);
    }

    static void Corner(int i, UIVertex template, Vector3 position, Color32 color, Vector2 uv)
    {
        template.position = position;
        template.color = color;
        template.uv0 = uv;
        data[i] = template;
    }

    IEnumerator delayDirty()
    {
        yield return null;
        text.SetAllDirty();
    }
}
