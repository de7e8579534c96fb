/*
 * Checks how Resources turns a name into an asset, using a small content tree that the constructor
 * writes to a temp folder and makes current through Application.contentPath. The tests load from
 * it as text, texture, sprite and plain record, and also check the names that must give null.
 * Templates take another path: they are registered from code and live until Runtime.Reset. The
 * content path and the runtime are shared static state, so Dispose puts the old path back and
 * resets the runtime.
 */
namespace Engine.Tests.Storage;

/// <summary>
/// The initialisers are the values that remain when the JSON leaves a field out. KorvaneData.json
/// sets facebookApplicationId alone, so level stays 1.
/// </summary>
[Serializable]
public sealed class SettingsRecord
{
    public string facebookApplicationId = "none";
    public int level = 1;
}

[Collection("Runtime")]
public sealed class ResourcesTests : IDisposable
{
    readonly TempFolder _content = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// the test changed it.
    /// </summary>
    readonly string _oldContent = Application.contentPath;

    public ResourcesTests()
    {
        Runtime.Reset();
        Application.contentPath = _content.Path;
        Directory.CreateDirectory(_content.File("Texture"));
        Directory.CreateDirectory(_content.File("levels/extra"));
        File.WriteAllText(_content.File("sdkconfig.json"), "{\"ironsource_key_android\":\"k\"}");
        // WriteAllText adds no byte-order mark of its own, so the one the loader must drop is
        // written out here.
        File.WriteAllText(_content.File("names.txt"), "\uFEFFAnna\nBo");
        File.WriteAllText(_content.File("plain"), "no extension");
        File.WriteAllText(_content.File("levels/b.json"), "B");
        File.WriteAllText(_content.File("levels/a.txt"), "A");
        File.WriteAllText(_content.File("levels/extra/c.json"), "C");
        // The sides differ and the red pixel sits in the far corner, (2, 1), so swapped axes or a
        // flipped row order would show after the PNG round trip.
        var tex = new Texture2D(3, 2);
        tex.SetPixel(2, 1, Color.red);
        File.WriteAllBytes(_content.File("Texture/star_gray.png"), tex.EncodeToPNG());
        // Four bytes that do not form a PNG signature, for the load that must give null instead of
        // throwing.
        File.WriteAllBytes(_content.File("Texture/broken.png"), [1, 2, 3, 4]);
        File.WriteAllText(_content.File("KorvaneData.json"), "{\"facebookApplicationId\":\"fb1\"}");
        // Lies beside the content folder, in its parent. The temp folder's unique name is part of
        // the file name, so runs do not collide; Dispose has to delete it separately because
        // removing the content folder does not.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Path)!, "outside-" + Path.GetFileName(_content.Path) + ".txt"), "secret");
    }

    public void Dispose()
    {
        Application.contentPath = _oldContent;
        File.Delete(Path.Combine(Path.GetDirectoryName(_content.Path)!, "outside-" + Path.GetFileName(_content.Path) + ".txt"));
        _content.Dispose();
        Runtime.Reset();
    }

    /// <summary>
    /// Names are passed without an extension: "sdkconfig" must find sdkconfig.json, "names" must
    /// find names.txt, and "plain" a file that has none.
    /// </summary>
    [Theory]
    [InlineData("sdkconfig", "{\"ironsource_key_android\":\"k\"}")]
    [InlineData("names", "Anna\nBo")] // byte-order mark dropped
    [InlineData("plain", "no extension")]
    [InlineData("levels/b", "B")]
    public void TextAssetsAreFoundWithOrWithoutExtension(string name, string text)
    {
        var asset = Resources.Load<TextAsset>(name);
        Assert.NotNull(asset);
        Assert.Equal(text, asset.text);
        // The asset is named after the last part of the path, so "levels/b" gives "b".
        Assert.Equal(Path.GetFileName(name), asset.name);
    }

    /// <summary>
    /// The cases are a name missing at the top, one missing inside a folder that exists, and the
    /// empty name, which would lead to the content folder itself.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("Texture/star_yellow")]
    [InlineData("")]
    public void MissingResourcesAreNull(string name)
    {
        Assert.Null(Resources.Load<TextAsset>(name));
        Assert.Null(Resources.Load<Texture2D>(name));
        Assert.Null(Resources.Load<Sprite>(name));
    }

    [Fact]
    public void NamesCannotReachOutsideTheContentFolder()
    {
        // The extension is left off, as in the loads that succeed, so the null comes from where
        // the file lies and not from how it is named.
        string name = "../outside-" + Path.GetFileName(_content.Path);
        Assert.Null(Resources.Load<TextAsset>(name));
        // The absolute form needs its own check, since Path.Combine drops the first part when the
        // second one is rooted.
        Assert.Null(Resources.Load<TextAsset>(Path.GetFullPath(Path.Combine(_content.Path, name))));
    }

    [Fact]
    public void ImagesLoadAsTexturesAndSprites()
    {
        var tex = Resources.Load<Texture2D>("Texture/star_gray");
        Assert.NotNull(tex);
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(Color.red, tex.GetPixel(2, 1));
        var sprite = Resources.Load<Sprite>("Texture/star_gray");
        Assert.NotNull(sprite);
        // A sprite loaded by name covers its whole texture, here 3 by 2.
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        Assert.Equal("star_gray", sprite.name);
        Assert.Null(Resources.Load<Texture2D>("Texture/broken")); // not an image: null, no exception
    }

    [Fact]
    public void LoadAllReadsAFolderTreeInPathOrder()
    {
        var all = Resources.LoadAll<TextAsset>("levels");
        // The constructor wrote b before a, gave them different extensions and put c a folder
        // deeper, so this order has to come from sorting the paths. An absent folder gives an
        // empty result, not null.
        Assert.Equal(["A", "B", "C"], all.Select(a => a.text));
        Assert.Equal(["a", "b", "c"], all.Select(a => a.name));
        Assert.Empty(Resources.LoadAll<TextAsset>("nothing-here"));
    }

    [Fact]
    public void OtherRecordsAreReadFromJson()
    {
        var record = Resources.Load<SettingsRecord>("KorvaneData");
        Assert.NotNull(record);
        Assert.Equal("fb1", record.facebookApplicationId);
        Assert.Equal(1, record.level);
        Assert.Null(Resources.Load<SettingsRecord>("missing"));
    }
    [Fact]
    public void ATemplateBuiltByCodeLoadsByNameUntilTheRuntimeResets()
    {
        var root = GameObject.CreateTemplate<RectTransform>("Panel");
        // The child is created under a template's transform and becomes a template itself, as the
        // assert on GetChild(0) requires.
        GameObject.Create("Child", root.transform);
        Assert.True(root.IsTemplate);
        Assert.IsType<RectTransform>(root.transform);
        Assert.True(root.transform.GetChild(0).gameObject.IsTemplate);

        Resources.RegisterTemplate("Panel", root);
        // Load hands back the registered object itself and not a copy, so a change made to the
        // result changes the template.
        Assert.Same(root, Resources.Load<GameObject>("Panel"));
        Assert.Null(Resources.Load<GameObject>("NoSuchTemplate"));
        Runtime.Reset();
        Assert.Null(Resources.Load<GameObject>("Panel"));
    }
}
