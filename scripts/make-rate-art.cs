// Draws the rate panel's pictures into src/Game/content/Texture (PNG, twice the size they show at), in the
// menus' palette and from distance functions, as the game draws its own icons.
//   dotnet run scripts/make-rate-art.cs [output folder]
using System.IO.Compression;
using System.Numerics;

// The default is relative to the working directory, so without an argument the script has to be
// started from the repository root.
string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Game", "content", "Texture");
Directory.CreateDirectory(outDir);

var ink = Hex("#171330");
var gold = Hex("#FFD54F");
var goldRim = Hex("#C77800");
var indigo = Hex("#2B2250");
var green = Hex("#4CD16B");
var lilac = Hex("#8E7CF0");
var red = Hex("#EF5350");
var white = new Vector4(1, 1, 1, 1);

// Stars: 176 px for 88 units. The lit one is gold with a glossy top; the unlit one sinks into the panel.
Save("star_yellow", Star(176, gold, Lerp(gold, white, 0.45f), goldRim));
Save("star_gray", Star(176, Hex("#5F548F"), Hex("#7A6FB0"), indigo));

// Faces on the like and dislike buttons.
Save("LikeFace", Face(128, gold, Hex("#E0A800"), smile: true));
Save("DisLikeFace", Face(128, Hex("#B3A6FF"), Hex("#5A4BB0"), smile: false));

// Buttons: a lit face over a darker lip; pressed, the face sinks onto the lip.
Save("LikeButton_Normal", Pill(540, 192, green, pressed: false));
Save("LikeButton_Clicked", Pill(540, 192, green, pressed: true));
Save("DiskLikeButton_Normal", Pill(540, 192, lilac, pressed: false));
Save("DiskLikeButton_Clicke", Pill(540, 192, lilac, pressed: true));
Save("CloseButton_Normal", Close(128, red, pressed: false));
Save("CloseButton_Clicked", Close(128, red, pressed: true));
Console.WriteLine("pictures written to " + outDir);

// ---------- pictures ----------

Vector4[,] Star(int size, Vector4 fill, Vector4 top, Vector4 rim)
{
    // An upright star reaches less far below its centre than above it, so the centre sits 4 px
    // low. At 176 px the tip with its rounding starts near y = 2 and the lip ends near y = 172,
    // both inside the picture.
    var c = new Vector2(size / 2f, size / 2f + 4f);
    float outer = size * 0.46f, inner = outer * 0.5f;
    var pts = new Vector2[10];
    for (int i = 0; i < 10; i++)
    {
        // Starts straight up, as y grows downwards, and turns 36 degrees a step; even points are
        // tips and odd ones the notches between them.
        float a = -MathF.PI / 2f + i * MathF.PI / 5f;
        float r = i % 2 == 0 ? outer : inner;
        pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
    }
    float round = size * 0.05f;
    return Paint(size, size, p =>
    {
        // Taking a constant off a distance grows the shape by that much and rounds its corners,
        // here by 8.8 px at size 176.
        float d = Polygon(p, pts) - round;
        // Sampling higher up is the same as moving the star down, so this copy shows as a 6 px lip
        // below the rim.
        float lip = Polygon(p - new Vector2(0, size * 0.035f), pts) - round;
        var px = Vector4.Zero;
        px = Over(px, rim * Shade(0.7f), Cover(lip));
        px = Over(px, rim, Cover(d));
        float t = Math.Clamp((p.Y - (c.Y - outer)) / (outer * 1.6f), 0f, 1f);
        // Adding to the distance shrinks the shape, so the fill stops about 8 px inside the edge
        // and leaves the rim visible.
        px = Over(px, Lerp(top, fill, t), Cover(d + size * 0.045f));
        // Gloss: a soft band across the upper arms.
        float gloss = Ellipse(p, c + new Vector2(-size * 0.08f, -size * 0.16f), new Vector2(size * 0.2f, size * 0.09f));
        // The larger of two distances is the overlap of the shapes, which keeps the gloss from
        // spilling over the star's edge.
        px = Over(px, white with { W = 0.35f }, Cover(MathF.Max(gloss, d + size * 0.06f)));
        return px;
    });
}

Vector4[,] Face(int size, Vector4 fill, Vector4 rim, bool smile)
{
    var c = new Vector2(size / 2f, size / 2f);
    float r = size * 0.46f;
    return Paint(size, size, p =>
    {
        var px = Vector4.Zero;
        px = Over(px, rim, Cover(Circle(p, c, r)));
        float t = Math.Clamp((p.Y - (c.Y - r)) / (2 * r), 0f, 1f);
        px = Over(px, Lerp(Lerp(fill, white, 0.35f), fill, t), Cover(Circle(p, c, r - size * 0.05f)));
        // The smaller of two distances joins the shapes, so both eyes are painted in one pass.
        float eyes = MathF.Min(Ellipse(p, c + new Vector2(-size * 0.16f, -size * 0.09f), new Vector2(size * 0.055f, size * 0.08f)),
                               Ellipse(p, c + new Vector2(size * 0.16f, -size * 0.09f), new Vector2(size * 0.055f, size * 0.08f)));
        px = Over(px, ink, Cover(eyes));
        // The smile runs through 90 degrees, below its centre. The frown runs through 270, above a
        // centre placed low on the face, so its top lies 0.16 of the size under the middle.
        // Subtracting 0.045 of the size gives the thin arc its stroke, with round ends.
        float mouth = smile
            ? Arc(p, c + new Vector2(0, size * 0.02f), size * 0.24f, 25f, 155f) - size * 0.045f
            : Arc(p, c + new Vector2(0, size * 0.36f), size * 0.2f, 220f, 320f) - size * 0.045f;
        px = Over(px, ink, Cover(mouth));
        if (smile)
        {
            float cheeks = MathF.Min(Circle(p, c + new Vector2(-size * 0.28f, size * 0.1f), size * 0.06f), Circle(p, c + new Vector2(size * 0.28f, size * 0.1f), size * 0.06f));
            px = Over(px, Hex("#FF8A80") with { W = 0.55f }, Cover(cheeks));
        }
        return px;
    });
}

Vector4[,] Pill(int w, int h, Vector4 color, bool pressed)
{
    float radius = MathF.Min(48f, h / 2f);
    float lip = h * 0.0625f;
    // The two lip shares add up to one, so the face keeps its height when pressed: at 192 px high
    // the lip is 12 px, and the face moves from 0..180 to about 8..188.
    float faceTop = pressed ? lip * 0.67f : 0f;
    float faceBottom = h - (pressed ? lip * 0.33f : lip);
    var face = pressed ? color * Shade(0.92f) : color;
    var lipColor = color * Shade(0.68f);
    return Paint(w, h, p =>
    {
        var px = Vector4.Zero;
        // Starts one lip below the top and is painted first; the face then hides all but its lower
        // edge.
        px = Over(px, lipColor, Cover(RoundBox(p, new Vector2(w / 2f, (lip + h) / 2f), new Vector2(w / 2f, (h - lip) / 2f), radius)));
        float t = Math.Clamp((p.Y - faceTop) / (faceBottom - faceTop), 0f, 1f);
        var shade = Lerp(Lerp(face, white, 0.22f), face, t);
        px = Over(px, shade, Cover(RoundBox(p, new Vector2(w / 2f, (faceTop + faceBottom) / 2f), new Vector2(w / 2f, (faceBottom - faceTop) / 2f), radius)));
        return px;
    });
}

Vector4[,] Close(int size, Vector4 color, bool pressed)
{
    float lip = size * 0.06f;
    // Pressing moves the face down and the lip circle up, from 7.7 px apart to about 3 px at size
    // 128, so the button looks pushed in.
    var c = new Vector2(size / 2f, size / 2f - (pressed ? lip * 0.2f : lip * 0.5f));
    float r = size * 0.44f;
    var face = pressed ? color * Shade(0.9f) : color;
    return Paint(size, size, p =>
    {
        var px = Vector4.Zero;
        px = Over(px, color * Shade(0.68f), Cover(Circle(p, c + new Vector2(0, pressed ? lip * 0.4f : lip), r)));
        // The coloured disc painted next is about 5 px smaller, which leaves this one as a white
        // ring.
        px = Over(px, white, Cover(Circle(p, c, r)));
        float t = Math.Clamp((p.Y - (c.Y - r)) / (2 * r), 0f, 1f);
        px = Over(px, Lerp(Lerp(face, white, 0.25f), face, t), Cover(Circle(p, c, r - size * 0.04f)));
        float k = size * 0.15f;
        // Two crossing diagonals joined by the smaller distance, then thickened to strokes 12.8 px
        // wide at size 128.
        float cross = MathF.Min(Segment(p, c + new Vector2(-k, -k), c + new Vector2(k, k)), Segment(p, c + new Vector2(k, -k), c + new Vector2(-k, k))) - size * 0.05f;
        px = Over(px, white, Cover(cross));
        return px;
    });
}

// ---------- drawing ----------

static Vector4 Shade(float k) => new(k, k, k, 1f);

// Takes six hex digits with or without the leading #, and returns an opaque colour: #FFD54F gives
// 1.0, 0.835 and 0.310.
static Vector4 Hex(string hex)
{
    int v = Convert.ToInt32(hex.TrimStart('#'), 16);
    return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
}

// Blends alpha too and does not clamp, so callers keep t within 0..1.
static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * t;

// Coverage of a pixel by a shape from its signed distance (negative inside), one pixel of soft edge.
static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

// Straight-alpha "over", so soft edges keep their colour.
static Vector4 Over(Vector4 under, Vector4 color, float coverage)
{
    float cov = coverage * color.W;
    float a = cov + under.W * (1 - cov);
    // Nothing drawn on nothing; returning here avoids dividing by a zero alpha.
    if (a <= 0f) return Vector4.Zero;
    float k = under.W * (1 - cov);
    // Dividing by the resulting alpha undoes the weighting: half coverage over an empty pixel
    // keeps the full colour and gets alpha 0.5.
    var rgb = (new Vector3(color.X, color.Y, color.Z) * cov + new Vector3(under.X, under.Y, under.Z) * k) / a;
    return new Vector4(rgb, a);
}

// Calls shade once for each pixel centre, hence the half-pixel offsets. The array is indexed row
// first, which Png relies on.
static Vector4[,] Paint(int w, int h, Func<Vector2, Vector4> shade)
{
    var img = new Vector4[h, w];
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            img[y, x] = shade(new Vector2(x + 0.5f, y + 0.5f));
    return img;
}

static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
{
    var q = (p - c) / radii;
    // Exact on the outline and for circles, otherwise an approximation, so the soft edge can vary
    // a little in width around the shape.
    return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
}

static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
{
    // Measures to a core box smaller by r on each side, then takes r off again. The radius must
    // not exceed either half size: a face 180 high with radius 48 has a core half height of 42.
    var q = Vector2.Abs(p - c) - half + new Vector2(r, r);
    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
}

static float Segment(Vector2 p, Vector2 a, Vector2 b)
{
    var pa = p - a;
    var ba = b - a;
    // Clamping holds the nearest point between the two ends. The ends must differ, as their
    // squared distance is the divisor.
    float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
    return (pa - ba * h).Length();
}

// Distance to the arc of a circle between two angles (degrees, y down, so 90 is straight below the centre).
static float Arc(Vector2 p, Vector2 c, float r, float fromDeg, float toDeg)
{
    float best = float.MaxValue;
    // The arc is approximated by 48 straight chords, under 3 degrees each for the smile. The
    // result is unsigned, so a caller must subtract half a stroke width to get an inside.
    const int steps = 48;
    Vector2 prev = default;
    for (int i = 0; i <= steps; i++)
    {
        float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
        var pt = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        if (i > 0) best = MathF.Min(best, Segment(p, prev, pt));
        prev = pt;
    }
    return best;
}

// Signed distance to a closed polygon (negative inside).
static float Polygon(Vector2 p, Vector2[] v)
{
    float d = float.MaxValue;
    bool inside = false;
    // j trails i and starts at the last point, so the closing edge is included.
    for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
    {
        d = MathF.Min(d, Segment(p, v[j], v[i]));
        // Each edge crossed by a ray going right flips the flag. The strict comparisons count a
        // shared corner once and pass over level edges, so the division never meets a zero height.
        if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
    }
    return inside ? -d : d;
}

// ---------- PNG ----------

void Save(string name, Vector4[,] img) => File.WriteAllBytes(Path.Combine(outDir, name + ".png"), Png(img));

// Emits the signature, then header, pixel data and end chunks, in the order the format demands.
static byte[] Png(Vector4[,] img)
{
    int h = img.GetLength(0), w = img.GetLength(1);
    var raw = new MemoryStream();
    for (int y = 0; y < h; y++)
    {
        // Each row begins with its filter type, 0 for none; without that byte a decoder would
        // misread the rows.
        raw.WriteByte(0);
        for (int x = 0; x < w; x++)
        {
            var c = img[y, x];
            raw.WriteByte(Byte(c.X));
            raw.WriteByte(Byte(c.Y));
            raw.WriteByte(Byte(c.Z));
            raw.WriteByte(Byte(c.W));
        }
    }
    var packed = new MemoryStream();
    // The compressor has to be closed before packed is read, since closing writes the last block
    // and the checksum; leaveOpen keeps packed usable afterwards.
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
    var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and no
    // interlacing.
    var ihdr = new byte[13];
    BigEndian(ihdr, 0, (uint)w);
    BigEndian(ihdr, 4, (uint)h);
    ihdr[8] = 8; // bits per channel
    ihdr[9] = 6; // RGBA
    Chunk(png, "IHDR", ihdr);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

// Adding a half before the cast rounds to the nearest step, so 0.5 becomes 128; clamping first
// prevents wrap-around.
static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

// PNG stores integers with the highest byte first: a width of 540 becomes 0, 0, 2, 28.
static void BigEndian(byte[] b, int at, uint v)
{
    b[at] = (byte)(v >> 24);
    b[at + 1] = (byte)(v >> 16);
    b[at + 2] = (byte)(v >> 8);
    b[at + 3] = (byte)v;
}

// The type must be four ASCII characters. The length counts the data alone, while the checksum
// covers type and data but not the length; an empty chunk such as IEND still carries both.
static void Chunk(Stream s, string type, byte[] data)
{
    var head = new byte[8];
    BigEndian(head, 0, (uint)data.Length);
    for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
    s.Write(head);
    s.Write(data);
    var crcInput = new byte[4 + data.Length];
    Array.Copy(head, 4, crcInput, 0, 4);
    Array.Copy(data, 0, crcInput, 4, data.Length);
    var crc = new byte[4];
    BigEndian(crc, 0, Crc32(crcInput));
    s.Write(crc);
}

// Bit-by-bit CRC-32 in the reflected form PNG uses, with the register starting at all ones and
// inverted at the end.
static uint Crc32(byte[] data)
{
    uint crc = 0xFFFFFFFF;
    foreach (byte b in data)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
    }
    return ~crc;
}
