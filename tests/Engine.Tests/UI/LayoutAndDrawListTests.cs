/*
 * Builds small canvases in code and checks the numbers that layout, mesh building and the draw
 * list make of them. The layout group tests set sizes and options, call
 * Canvas.ForceUpdateCanvases, and only then read world rectangles. The mesh tests use a zero
 * pivot, so vertices run from 0 to the image's size, and read them back directly, through Coverage
 * (area and centre of the triangles) or through Inside (one point against one triangle).
 * Rectangles and meshes have y upwards; the draw list from UIRenderList.Build has y downwards from
 * the top of a 720-pixel window, so its expected values are written as 720 minus a height.
 */
namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs test classes that share a collection name one after another, so these tests do not
/// overlap with others in "Runtime".
/// </summary>
[Collection("Runtime")]
public class LayoutAndDrawListTests : UiFixture
{
    static (GridLayoutGroup grid, List<RectTransform> cells) Grid(int count, Vector2 size)
    {
        var root = (RectTransform)MakeCanvas().transform;
        // Anchors and pivot sit in the middle, which is why the tests measure cells from the
        // grid's own corner and not from the canvas.
        var rt = Rect("grid", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var grid = rt.gameObject.AddComponent<GridLayoutGroup>();
        var cells = new List<RectTransform>();
        // The 10×10 size is only a start: the layout group replaces it with cellSize, as the size
        // checks in the tests show.
        for (int i = 0; i < count; i++) cells.Add(Rect("cell" + i, rt, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10)));
        return (grid, cells);
    }

    // Top-left corner of a cell measured from the grid's top-left corner, y downwards.
    static Vector2 CellTopLeft(GridLayoutGroup g, RectTransform cell)
    {
        Rect gr = g.rectTransform.GetWorldRect(), cr = cell.GetWorldRect();
        // World y grows upwards, so the top edge is yMax and the cell's is subtracted from the
        // grid's to get a distance down.
        return new Vector2(cr.xMin - gr.xMin, gr.yMax - cr.yMax);
    }

    [Fact]
    public void FixedColumnsFillRowsFromTheTopLeftWithPaddingAndSpacing()
    {
        var (g, cells) = Grid(5, new Vector2(400, 300));
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 20);
        // The arguments run left, right, top, bottom: 5 on the left and 7 at the top.
        g.padding = new RectOffset(5, 0, 7, 0);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        Canvas.ForceUpdateCanvases();
        // x is 5 + column × (100 + 10) and y is 7 + row × (50 + 20). The fourth cell wraps to
        // column 0 of row 1, at (5, 77).
        Vector2[] expected = [new(5, 7), new(115, 7), new(225, 7), new(5, 77), new(115, 77)];
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], CellTopLeft(g, cells[i]));
        Assert.Equal(new Vector2(100, 50), cells[0].rect.size);
    }

    // Four 100×50 cells in two columns (or two rows): where the first two land.
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, 0f, 0f, 100f, 0f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, 100f, 0f, 0f, 0f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, 0f, 50f, 100f, 50f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, 0f, 0f, 0f, 50f)]
    public void StartCornerAndAxisChooseTheFillOrder(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, float x0, float y0, float x1, float y1)
    {
        // The grid is 400 wide but two columns need 200. UpperRight still expects the first cell
        // at x 100, not 300: the corner reverses the order inside the block of cells and does not
        // push the block to the grid's far side.
        var (g, cells) = Grid(4, new Vector2(400, 100));
        g.cellSize = new Vector2(100, 50);
        g.startCorner = corner;
        g.startAxis = axis;
        // The constraint follows the axis, so a count of 2 gives a 2×2 block either way and only
        // the fill order differs between cases.
        g.constraint = axis == GridLayoutGroup.Axis.Horizontal ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
        g.constraintCount = 2;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(x0, y0), CellTopLeft(g, cells[0]));
        Assert.Equal(new Vector2(x1, y1), CellTopLeft(g, cells[1]));
    }

    [Fact]
    public void AOneRowStripOfCellsSplitsTheRootWidthAndFollowsChildChanges()
    {
        // The level strip: cell width = root width ÷ count, one row.
        var (g, cells) = Grid(5, new Vector2(600, 80));
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        g.cellSize = new Vector2(600 / 3f, 80);
        // One cell is switched off and one destroyed before the update, which leaves three active
        // cells for three columns.
        cells[3].gameObject.SetActive(false);
        EngineObject.DestroyImmediate(cells[4].gameObject);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(0, 0), CellTopLeft(g, cells[0]));
        // The third cell starts after two of 600 ÷ 3 = 200 units each.
        Assert.Equal(new Vector2(400, 0), CellTopLeft(g, cells[2]));
        Assert.Equal(new Vector2(200, 80), cells[2].rect.size);
    }

    [Fact]
    public void VerticalGroupStacksChildrenAndAFitterSizesTheContent()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // Anchor and pivot are at the top, so when the fitter changes the height of 10 the list
        // grows downwards and its top edge stays put.
        var rt = Rect("list", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(300, 10), pivot: new Vector2(0.5f, 1f));
        var v = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 5;
        v.padding = new RectOffset(0, 0, 10, 10);
        rt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Rect("a", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 40));
        var b = Rect("b", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 60));
        Canvas.ForceUpdateCanvases();
        // The fitter sizes the list from its children while the children are placed against the
        // list's rectangle. A second update lets that placement start from the fitted height
        // before anything is measured.
        Canvas.ForceUpdateCanvases();
        // Top padding, first child, spacing, second child and bottom padding add up to 125.
        Assert.Equal(10 + 40 + 5 + 60 + 10, rt.rect.height, 3);
        // The second child starts below the padding of 10 and then 45 more, the first child's 40
        // plus the spacing of 5.
        Assert.Equal(rt.GetWorldRect().yMax - 10 - 45, b.GetWorldRect().yMax, 3);
        Assert.Equal(a.GetWorldRect().yMin - 5, b.GetWorldRect().yMax, 3);
    }

    [Fact]
    public void AHorizontalGroupRowsChildrenLeftToRightWithSpacingAndPadding()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // The left edge is anchor and pivot here, so fitting the width extends the row to the
        // right only.
        var rt = Rect("row", root, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(10, 80), pivot: new Vector2(0f, 0.5f));
        var h = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8;
        h.padding = new RectOffset(12, 12, 0, 0);
        rt.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Rect("a", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 40));
        var b = Rect("b", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 40));
        Canvas.ForceUpdateCanvases();
        Canvas.ForceUpdateCanvases();
        // The same sum as for the vertical list, along x: 182.
        Assert.Equal(12 + 100 + 8 + 50 + 12, rt.rect.width, 3);
        Assert.Equal(rt.GetWorldRect().xMin + 12, a.GetWorldRect().xMin, 3);
        Assert.Equal(a.GetWorldRect().xMax + 8, b.GetWorldRect().xMin, 3);
    }

    [Fact]
    public void DrawListIsInScreenPixelsFromTheTopLeftInCanvasThenHierarchyOrder()
    {
        var tex = new Texture2D(2, 2);
        // The canvas that must be drawn last is made first, so creation order alone would give the
        // wrong result; only sortingOrder puts the commands right.
        var top = (RectTransform)MakeCanvas(sortingOrder: 3, name: "top").transform;
        var bottom = (RectTransform)MakeCanvas(sortingOrder: -1, name: "bottom").transform;
        var a = Add<Image>(Rect("a", bottom, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.Zero));
        var b = Add<RawImage>(Rect("b", top, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(30, 40), pivot: Vector2.Zero));
        b.texture = tex;
        b.color = new Color(1, 0, 0, 0.5f);
        var c = Add<Image>(Rect("c", bottom, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(5, 5), pivot: Vector2.Zero));
        c.color = Color.clear; // invisible: not drawn

        var list = new UIRenderList();
        list.Build();
        Assert.Equal(2, list.commands.Count);
        // An Image without a sprite has no texture, which tells the bottom canvas's command from
        // the raw image's.
        Assert.Null(list.commands[0].texture);
        Assert.Same(tex, list.commands[1].texture);

        // The raw image's top-left corner: x 10, 20 up from the bottom of a 720-pixel window → 720 − 60 from the top.
        var cmd = list.commands[1];
        // A command points into the index list, and the index points into the vertices. The quad's
        // first index must lead to its top-left vertex for the checks below to hold.
        var tl = list.vertices[list.indices[cmd.indexStart]];
        Assert.Equal(new Vector2(10, 720 - 60), tl.position);
        Assert.Equal(new Vector2(0, 0), tl.uv); // uv addresses the image's top row first
        // Half alpha becomes 0.5 × 255 = 127.5, rounded up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), tl.color);
        // One quad is two triangles of three indices.
        Assert.Equal(6, cmd.indexCount);
        Assert.NotNull(a);
    }

    [Fact]
    public void MasksClipAndGroupsFade()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // The mask spans x 100 to 300 and y 100 to 200 from the bottom. The image is placed inside
        // it at 150, so it starts at x 250 and its right part runs past the mask.
        var view = Rect("view", root, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), pivot: Vector2.Zero);
        view.gameObject.AddComponent<RectMask2D>();
        view.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = Add<Image>(Rect("img", view, Vector2.Zero, Vector2.Zero, new Vector2(150, 0), new Vector2(100, 100), pivot: Vector2.Zero));
        var list = new UIRenderList();
        list.Build();
        var cmd = Assert.Single(list.commands);
        Assert.True(cmd.clipped);
        // The clip rectangle's y is its top edge measured downwards: the mask's top is 200 up, so
        // 720 − 200 = 520.
        Assert.Equal(new Rect(100, 720 - 200, 200, 100), cmd.clipRect);
        // The image itself is opaque; the 128 comes from the group's alpha of 0.5 on the parent.
        Assert.Equal(128, list.vertices[0].color.a);

        // A tap inside the image but outside the mask does not land on it.
        var b = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        Finger(new Vector2(380, 150)); Finger(null);
        Assert.Equal(0, clicks);
        // At x 280 the image and the mask overlap (250 to 300), so this press and release is the
        // one click counted.
        Finger(new Vector2(280, 150)); Finger(null);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 0.5f)]
    [InlineData(Image.FillMethod.Radial360, 0.5f)]
    public void FilledImagesCoverTheirFillAmountOfTheRectangle(Image.FillMethod method, float fill)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("img", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillAmount = fill;
        var (area, _) = Coverage(img);
        // A radial fill of one half must cover 10000 of 20000 square units. The tolerance is one
        // per cent of the full rectangle, 200.
        Assert.Equal(200 * 100 * fill, area, 200 * 100 * 0.01f);
    }

    // A quarter of a 200×100 image: where it lies depends on the origin and, for radial fills, the turn.
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, Image.OriginHorizontal.Left, true, 25f, 50f)]
    [InlineData(Image.FillMethod.Horizontal, Image.OriginHorizontal.Right, true, 175f, 50f)]
    [InlineData(Image.FillMethod.Vertical, Image.OriginVertical.Bottom, true, 100f, 12.5f)]
    [InlineData(Image.FillMethod.Vertical, Image.OriginVertical.Top, true, 100f, 87.5f)]
    [InlineData(Image.FillMethod.Radial360, Image.Origin360.Bottom, true, 50f, 25f)]
    [InlineData(Image.FillMethod.Radial360, Image.Origin360.Bottom, false, 150f, 25f)]
    [InlineData(Image.FillMethod.Radial360, Image.Origin360.Top, true, 150f, 75f)]
    [InlineData(Image.FillMethod.Radial360, Image.Origin360.Left, false, 50f, 25f)]
    public void TheFillOriginAndTurnChooseWhichPartIsCovered(Image.FillMethod method, object origin, bool clockwise, float centreX, float centreY)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("img", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        // Each fill method has its own origin enum while fillOrigin is a plain number, so the case
        // passes the origin as an object and it is converted here.
        img.fillOrigin = Convert.ToInt32(origin);
        img.fillClockwise = clockwise;
        img.fillAmount = 0.25f;
        var (area, centre) = Coverage(img);
        // A quarter of the area is 5000 in every case, even for radial fills: a 90° turn from the
        // middle of a side sweeps exactly one 100×50 quadrant. From the bottom clockwise that is
        // the lower left one, centred on (50, 25); anticlockwise it is the lower right, centred on
        // (150, 25).
        Assert.Equal(5000f, area, 50f);
        Assert.Equal(centreX, centre.X, 1f);
        Assert.Equal(centreY, centre.Y, 1f);
    }

    // Covered area and its centre, from the image's triangles.
    static (float area, Vector2 centre) Coverage(Graphic g)
    {
        var vh = new VertexHelper();
        g.GetMesh(vh);
        var tri = new List<UIVertex>();
        // The stream holds three vertices for each triangle with the indices already applied, so
        // the loop steps by three.
        vh.GetUIVertexStream(tri);
        float area = 0f;
        Vector2 moment = Vector2.Zero;
        for (int i = 0; i < tri.Count; i += 3)
        {
            Vector3 p = tri[i].position, q = tri[i + 1].position, r = tri[i + 2].position;
            // Half the absolute cross product, so the winding does not matter. Overlapping
            // triangles are counted twice, which makes an overlap show up as too much area.
            float a = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2f;
            area += a;
            // A triangle's centre is the mean of its corners. Weighting it by area lets triangles
            // of different sizes add up to the centre of the whole shape.
            moment += a * new Vector2(p.X + q.X + r.X, p.Y + q.Y + r.Y) / 3f;
        }
        // A mesh without area returns a zero centre instead of dividing by zero.
        return (area, area > 0 ? moment / area : Vector2.Zero);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAtAnySize()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        var img = Add<Image>(Rect("img", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 90), pivot: Vector2.Zero));
        img.sprite = sprite;
        img.type = Image.Type.Sliced;
        var vh = new VertexHelper();
        img.GetMesh(vh);
        // Nine cells with four vertices each; neighbours do not share vertices.
        Assert.Equal(36, vh.currentVertCount);
        UIVertex corner = default;
        vh.PopulateUIVertex(ref corner, 2); // bottom-right of the bottom-left cell
        Assert.Equal(new Vector3(10, 0, 0), corner.position);
        // The border takes 10 of the sprite's 30 pixels, so u is 1/3 there, however wide the image
        // is drawn.
        Assert.Equal(new Vector2(1 / 3f, 0), corner.uv0);
    }

    // 10-pixel borders of a 30×30 sprite on a 300×90 image: the centre cell can be left out, and more
    // pixels per unit draw the borders thinner while they keep sampling the same texels.
    [Theory]
    [InlineData(true, 1f, 36, 10f, 27000f)]
    [InlineData(false, 1f, 32, 10f, 7400f)]
    [InlineData(true, 2f, 36, 5f, 27000f)]
    [InlineData(false, 2f, 32, 5f, 3800f)]
    public void SlicedImagesCanLeaveOutTheirCentreAndScaleTheirBorders(bool fillCenter, float pixelsPerUnit, int vertices, float border, float area)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("img", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 90), pivot: Vector2.Zero));
        img.sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        img.fillCenter = fillCenter;
        img.pixelsPerUnitMultiplier = pixelsPerUnit;
        var vh = new VertexHelper();
        img.GetMesh(vh);
        // Leaving out the centre drops one cell of four vertices, 36 − 4 = 32.
        Assert.Equal(vertices, vh.currentVertCount);
        UIVertex corner = default;
        vh.PopulateUIVertex(ref corner, 2); // bottom-right of the bottom-left cell
        Assert.Equal(new Vector3(border, 0, 0), corner.position);
        // The multiplier halves the border's drawn width from 10 to 5, but u must stay at 1/3 so
        // the whole border is still sampled.
        Assert.Equal(new Vector2(1 / 3f, 0), corner.uv0);
        // Without the centre, borders of 10 leave 27000 − 280 × 70 = 7400, and borders of 5 leave
        // 27000 − 290 × 80 = 3800.
        Assert.Equal(area, Coverage(img).area, 1f);
    }

    [Theory]
    [InlineData(false, Image.Type.Simple, 4)]
    [InlineData(true, Image.Type.Simple, 4)]
    [InlineData(true, Image.Type.Sliced, 36)]
    public void AGradientShadesASpriteFromItsColourAtTheBottomToItsTopColour(bool gradient, Image.Type type, int vertices)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("img", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 90), pivot: Vector2.Zero));
        img.sprite = new Sprite(new Texture2D(30, 30), border: new Vector4(10, 10, 10, 10));
        img.type = type;
        img.color = new Color(1, 0, 0);
        img.gradient = gradient;
        img.gradientTop = new Color(0, 0, 1);
        var vh = new VertexHelper();
        img.GetMesh(vh);
        Assert.Equal(vertices, vh.currentVertCount);
        var v = new UIVertex();
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // Each quad is shaded on its own, so a sliced image's cells share the colours at their edges.
            bool top = v.position.Y == 90 || (type == Image.Type.Sliced && i % 4 < 2);
            // Without a gradient, gradientTop is set but must have no effect: all vertices stay
            // red.
            var want = gradient && top ? new Color32(0, 0, 255, 255) : new Color32(255, 0, 0, 255);
            Assert.Equal(want, v.color);
        }
    }

    [Fact]
    public void RoundedPanelsStayInsideTheirRectangleWithASoftEdge()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("panel", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero));
        // An arc of radius 20 passes the corner's diagonal about 20 − 20 × 0.707 = 5.9 units from
        // both sides, so the 4×4 square tested below lies clear of it.
        img.cornerRadius = 20;
        var vh = new VertexHelper();
        img.GetMesh(vh);
        var v = new UIVertex();
        bool anyTransparent = false;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // One unit of slack on each side leaves room for the soft edge, which reaches slightly
            // past the rectangle.
            Assert.InRange(v.position.X, -1f, 201f);
            Assert.InRange(v.position.Y, -1f, 101f);
            // The corner itself is cut: nothing sits within the corner square's outer half.
            Assert.False(v.position.X < 4 && v.position.Y < 4, $"vertex in the cut corner at {v.position}");
            anyTransparent |= v.color.a == 0;
        }
        Assert.True(anyTransparent, "an outer ring fades out");
    }

    // A panel's fill and its soft edge tile its shape: a point inside lies under exactly one triangle (a gap shows
    // the scene through the panel, an overlap blends its colour twice), whatever the corners and colours.
    [Theory]
    [InlineData(20f, false, false)]
    [InlineData(20f, true, false)]    // a gradient
    [InlineData(20f, false, true)]    // with its drop shadow
    [InlineData(3f, false, false)]
    [InlineData(0.4f, false, false)]  // square corners
    [InlineData(80f, false, false)]   // more than half the height: a pill
    public void ARoundedPanelsTrianglesCoverItsShapeOnce(float radius, bool gradient, bool shadow)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("panel", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero));
        img.cornerRadius = radius;
        img.gradient = gradient;
        img.gradientTop = Color.blue;
        if (shadow)
        {
            img.shadowColor = new Color(0f, 0f, 0f, 0.3f);
            img.shadowOffset = new Vector2(0f, -5f);
        }
        var vh = new VertexHelper();
        img.GetMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        // The shadow comes first, a panel of its own colour under the face; the face is what is checked.
        int faceFrom = 0;
        // Shadow triangles are black, so whole triangles are skipped until a vertex has some red.
        // This needs a face whose first vertex is not black in red: the blue gradient top would be
        // skipped too, and no case combines it with a shadow.
        if (shadow) while (faceFrom < stream.Count && stream[faceFrom].color.r == 0) faceFrom += 3;
        // The radius cannot exceed half the height, so 80 acts as 50 and the short sides become
        // half circles.
        float r = MathF.Min(radius, 50f);
        // The odd start and step spread about 2400 points over the panel and keep them mostly off
        // round coordinates, where triangle edges tend to lie.
        for (float y = 0.3f; y < 100f; y += 2.9f)
            for (float x = 0.3f; x < 200f; x += 2.9f)
            {
                var p = new Vector2(x, y);
                int under = 0;
                bool onEdge = false;
                for (int t = faceFrom; t + 2 < stream.Count; t += 3)
                    switch (Inside(p, stream[t].position, stream[t + 1].position, stream[t + 2].position))
                    {
                        // The break leaves only the switch; the loop goes on through the remaining
                        // triangles so that overlaps are counted.
                        case > 0: under++; break;
                        case 0: onEdge = true; break;
                    }
                // A point on an edge shared by two triangles belongs to neither clearly, so it
                // proves no gap or overlap and is passed over.
                if (onEdge) continue;
                Assert.True(under <= 1, $"{under} triangles over {p}");
                // Well inside the rounded shape (a pixel in from its edge): covered.
                var corner = new Vector2(Math.Clamp(x, r, 200f - r), Math.Clamp(y, r, 100f - r));
                // The corner variable is the nearest point of the rectangle left after taking r
                // off each side. With r 20, the point (9, 9) is 15.6 from (20, 20), under 19, so
                // it must be covered; (6.1, 6.1) is 19.7 away, so only the overlap check applies
                // to it.
                bool inside = x > 1f && x < 199f && y > 1f && y < 99f && Vector2.Distance(p, corner) < r - 1f;
                // The second half takes in the bands between the corners, where no arc cuts in. It
                // carries the 0.4 case alone, since r − 1 is negative there and no distance is
                // below it.
                if (inside || (x > 1f && x < 199f && y > 1f && y < 99f && (x >= r && x <= 200f - r || y >= r && y <= 100f - r)))
                    Assert.True(under == 1, $"nothing over {p}");
            }
    }

    // The corners are cut into as few chords as keep the outline true: on the face a chord may stray 0.15 screen
    // pixels from the real arc, on a soft shadow a tenth of its width. Coarser shows facets; the check runs at two
    // canvas scales, so a tolerance taken in canvas units instead of screen pixels fails at the second.
    [Theory]
    [InlineData(22f, 1f, false)]
    [InlineData(22f, 2f, false)]
    [InlineData(3f, 1f, false)]
    [InlineData(80f, 1.5f, false)]  // a pill
    [InlineData(25f, 1f, true)]     // the drop shadow's outline, 12 units soft
    public void ARoundedPanelsOutlineStaysOnItsArc(float radius, float scale, bool shadow)
    {
        var root = (RectTransform)MakeCanvas().transform;
        var img = Add<Image>(Rect("panel", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100), pivot: Vector2.Zero));
        img.cornerRadius = radius;
        const float softness = 12f;
        if (shadow)
        {
            img.shadowColor = new Color(0f, 0f, 0f, 0.3f);
            img.shadowOffset = Vector2.Zero;
            img.shadowSoftness = softness;
        }
        // Building with an explicit scale sets how many screen pixels a canvas unit covers, on
        // which the edge width and the number of chords depend.
        img.RebuildIfNeeded(scale);
        var verts = img.meshVerts;
        // Each rounded rectangle ends with its outer ring: the vertices that fade to nothing, in order round it. The
        // shadow's (black) come before the face's (white).
        var ring = new List<Vector2>();
        // Alpha 0 picks the outer ring, and the red test picks whose: black when the shadow is
        // checked, otherwise the white face. The face must keep its default colour for this to
        // work.
        foreach (var v in verts)
            if (v.color.a == 0 && (v.color.r == 0) == shadow) ring.Add(new Vector2(v.position.X, v.position.Y));
        // The face's soft edge is one screen pixel wide, so at scale 2 it is 0.5 units and the
        // tolerance 0.075.
        float feather = shadow ? softness : 1f / scale;
        float tolerance = shadow ? 0.1f * softness : 0.15f / scale;
        // The soft edge straddles the true outline, so the ring lies half its width outside: for
        // radius 22 at scale 1 the arc has radius 22.5 and the box half sizes of 100.5 and 50.5.
        float r = MathF.Min(radius, 50f), outer = r + feather * 0.5f;
        var centre = new Vector2(100, 50);
        var halfSize = new Vector2(100, 50) + new Vector2(feather * 0.5f);
        float worst = 0f;
        for (int i = 0; i < ring.Count; i++)
        {
            // The remainder joins the last vertex to the first, so the closing chord is measured
            // too.
            var mid = (ring[i] + ring[(i + 1) % ring.Count]) * 0.5f;
            // Distance from the true outline (a rounded box) to the middle of the chord, where a chord strays most.
            var q = Vector2.Abs(mid - centre) - (halfSize - new Vector2(outer));
            // The first term measures from the corner arc's centre, and the second counts only
            // when the point is inside the inner box on both axes. At (200.5, 50) with radius 22,
            // q is (22.5, −28), the length 22.5, and the distance 22.5 − 22.5 = 0.
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - outer;
            worst = MathF.Max(worst, MathF.Abs(d));
        }
        // Checked first because an empty ring would leave worst at 0 and pass the tolerance check.
        Assert.True(ring.Count >= 8, $"{ring.Count} outline vertices");
        // The extra one per cent absorbs rounding when a chord sits right at the tolerance.
        Assert.True(worst <= tolerance * 1.01f, $"a chord strays {worst} units from the arc (allowed {tolerance})");
    }

    /// <summary>1 inside the triangle, -1 outside, 0 within a hair of an edge (or a triangle without area).</summary>
    static int Inside(Vector2 p, Vector3 a3, Vector3 b3, Vector3 c3)
    {
        Vector2 a = new(a3.X, a3.Y), b = new(b3.X, b3.Y), c = new(c3.X, c3.Y);
        static float Cross(Vector2 o, Vector2 u, Vector2 v) => (u.X - o.X) * (v.Y - o.Y) - (u.Y - o.Y) * (v.X - o.X);
        float area = Cross(a, b, c);
        // A triangle with almost no area returns -1, so it counts neither as cover nor as an edge.
        if (MathF.Abs(area) < 1e-6f) return -1;
        // Multiplying by the sign makes the inner side positive for both windings.
        float s = MathF.Sign(area);
        float e0 = Cross(a, b, p) * s, e1 = Cross(b, c, p) * s, e2 = Cross(c, a, p) * s;
        // An edge's cross product divided by its length is the point's distance from that edge.
        // Comparing with Hair × length gives the same test, 0.001 units, without dividing.
        const float Hair = 1e-3f;
        float len0 = Vector2.Distance(a, b), len1 = Vector2.Distance(b, c), len2 = Vector2.Distance(c, a);
        // Outside must be decided before on-edge: a point on the line of one edge but beyond
        // another would otherwise return 0.
        if (e0 < -Hair * len0 || e1 < -Hair * len1 || e2 < -Hair * len2) return -1;
        if (e0 <= Hair * len0 || e1 <= Hair * len1 || e2 <= Hair * len2) return 0;
        return 1;
    }

    [Fact]
    public void RawImageAcceptsOnlyTextures()
    {
        var root = (RectTransform)MakeCanvas().transform;
        var raw = Add<RawImage>(Rect("raw", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)));
        raw.texture = new RenderTexture(256, 256);
        Assert.IsType<RenderTexture>(raw.mainTexture);
        // The property lets a string through at compile time, so the setter has to refuse it at
        // run time.
        Assert.Throws<ArgumentException>(() => raw.texture = "not a texture");
    }

    [Fact]
    public void ARawImageTakesItsTexturesPixelSize()
    {
        var root = (RectTransform)MakeCanvas().transform;
        // The anchors are spread apart, so the size is the anchor span plus sizeDelta and setting
        // sizeDelta alone would not give a fixed pixel size.
        var rt = Rect("raw", root, new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.9f), Vector2.Zero, new Vector2(10, 10));
        var raw = Add<RawImage>(rt);
        raw.SetNativeSize(); // nothing to measure yet
        // Without a texture the call must leave both the anchors and the size as they were.
        Assert.Equal((new Vector2(0.8f, 0.9f), new Vector2(10, 10)), (rt.anchorMax, rt.sizeDelta));

        raw.texture = new Texture2D(64, 32);
        raw.SetNativeSize();
        // The upper anchor is pulled onto the lower one, which makes the rectangle's size
        // independent of the parent's.
        Assert.Equal(rt.anchorMin, rt.anchorMax);
        Assert.Equal(new Vector2(64, 32), rt.rect.size);

        // A render texture is measured the same way, and a second call replaces the earlier size.
        raw.texture = new RenderTexture(320, 180);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(320, 180), rt.rect.size);
    }
}
