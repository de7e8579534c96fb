/*
 * Fixes which fields JsonUtility writes and reads, and what it does with missing, mismatched or
 * malformed input. The types come first and the tests use them as samples: Record has one field
 * for each rule, and its order and initial values are repeated in Expected, so the two must change
 * together. Reading starts from a new object with its initial values and replaces only what the
 * text supplies, which is why many checks compare against those defaults.
 */
namespace Engine.Tests.Storage;

/// <summary>
/// Written as its number, so Hat becomes 2, but read from a name such as "Skin" as well.
/// </summary>
public enum Kind { Skin = 0, WinAction = 1, Hat = 2 }

[Serializable]
public sealed class Item
{
    public int id;
    public bool owned;
}

public class BaseRecord
{
    public int baseValue = 1;
}

public sealed class Record : BaseRecord
{
    public string name = "runner";
    /// <summary>
    /// Private, yet written because of the attribute, under the field's own name with its
    /// underscore.
    /// </summary>
    [SerializeField] float _speed = 2.5f;
    float _hidden = 9f;
    /// <summary>
    /// Properties are not written, and neither is the private field the compiler makes for this
    /// one.
    /// </summary>
    public int Property { get; set; } = 4;
    [NonSerialized] public int skipped = 5;
    /// <summary>
    /// Public but readonly, which is enough to leave it out.
    /// </summary>
    public readonly int fixedValue = 6;
    public Kind kind = Kind.Hat;
    public List<Item> items = new();
    public int[] numbers = [1, 2];
    public Item single = new() { id = 3 };
    public Vector3 position = new(1, 2, 3);
    /// <summary>
    /// Left out although public: dictionaries are not supported as fields.
    /// </summary>
    public Dictionary<string, int> notWritten = new();
    public NotMarked notMarked = new();
    /// <summary>
    /// A null string is written as "", so null does not survive a round trip.
    /// </summary>
    public string? nothing;

    public float Speed { get => _speed; set => _speed = value; }
    public float Hidden => _hidden;
}

/// <summary>Nested classes need [Serializable] to be written.</summary>
public sealed class NotMarked
{
    public int x = 1;
}

/// <summary>
/// The outer type needs no [Serializable] when it is passed in directly; Entry has it because it is
/// written as a list element.
/// </summary>
public sealed class LevelConfigureInfo
{
    [Serializable]
    public sealed class Entry
    {
        public int mainLevelId;
        public int subLevelCount;
    }

    public List<Entry> levelInfos = new();
}

/// <summary>
/// The top level must be an object, so a bare array is read by wrapping it under the key "data".
/// </summary>
public sealed class Wrapper<T>
{
    public T[] data = [];
}

[Collection("Runtime")]
public sealed class JsonUtilityTests
{
    const string Expected =
        "{\"baseValue\":1,\"name\":\"runner\",\"_speed\":2.5,\"kind\":2,\"items\":[],\"numbers\":[1,2]," +
        "\"single\":{\"id\":3,\"owned\":false},\"position\":{\"x\":1,\"y\":2,\"z\":3},\"nothing\":\"\"}";

    [Fact]
    public void WritesFieldsBaseFirstInDeclarationOrder()
    {
        Assert.Equal(Expected, JsonUtility.ToJson(new Record()));
    }

    [Fact]
    public void RoundTripsEveryFieldKind()
    {
        // Chosen to differ from the defaults: quotes and a line break need escaping, the empty
        // array must not come back as [1, 2], and -0.1f must return as the very same float.
        var r = new Record { name = "跑者 \"quoted\"\n", kind = Kind.WinAction, numbers = [], Speed = -0.1f, nothing = "x" };
        r.items.Add(new Item { id = 7, owned = true });
        r.position = new Vector3(0.5f, -1f, 1e-3f);
        string json = JsonUtility.ToJson(r);
        Assert.Contains("跑者", json); // non-Latin text is kept readable in save files
        var back = JsonUtility.FromJson<Record>(json)!;
        // Comparing the two texts covers every written field at once, including 1e-3f in the
        // position.
        Assert.Equal(json, JsonUtility.ToJson(back));
        Assert.Equal(-0.1f, back.Speed);
        Assert.Equal(7, back.items[0].id);
        Assert.True(back.items[0].owned);
    }

    [Fact]
    public void MissingKeysKeepDefaultsAndUnknownKeysAreIgnored()
    {
        // _hidden and skipped are present in the text but must be ignored, just like the key that
        // matches no field.
        var r = JsonUtility.FromJson<Record>("{\"name\":\"a\",\"unknown\":{\"deep\":[1,2]},\"_hidden\":1,\"skipped\":0,\"kind\":\"Skin\"}")!;
        Assert.Equal("a", r.name);
        Assert.Equal(1, r.baseValue);
        Assert.Equal(2.5f, r.Speed);
        Assert.Equal(9f, r.Hidden); // private without [SerializeField] is never read
        Assert.Equal(5, r.skipped);
        Assert.Equal(Kind.Skin, r.kind);
        Assert.Equal(3, r.single.id);
    }

    [Fact]
    public void OverwriteChangesOnlyThePresentKeys()
    {
        var r = new Record { name = "keep" };
        r.items.Add(new Item { id = 1 });
        JsonUtility.FromJsonOverwrite("{\"baseValue\":10,\"items\":[{\"id\":2},{\"id\":3}]}", r);
        Assert.Equal(10, r.baseValue);
        Assert.Equal("keep", r.name);
        // The list is replaced, not extended: the item with id 1 is gone.
        Assert.Equal([2, 3], r.items.Select(i => i.id));
    }

    [Fact]
    public void ReadsTheLevelConfigurationShape()
    {
        var cfg = JsonUtility.FromJson<LevelConfigureInfo>(
            "{\"levelInfos\":[{\"mainLevelId\":0,\"subLevelCount\":3},{\"mainLevelId\":1,\"subLevelCount\":5}]}")!;
        Assert.Equal([(0, 3), (1, 5)], cfg.levelInfos.Select(e => (e.mainLevelId, e.subLevelCount)));
        Assert.Equal("{\"levelInfos\":[]}", JsonUtility.ToJson(new LevelConfigureInfo()));
    }

    [Fact]
    public void ReadsAWrappedArray()
    {
        var w = JsonUtility.FromJson<Wrapper<Item>>("{\"data\":" + "[{\"id\":1,\"owned\":true},{\"id\":2}]" + "}")!;
        Assert.Equal([1, 2], w.data.Select(i => i.id));
        // The second item has no "owned" key, so it keeps the default of false.
        Assert.Equal([true, false], w.data.Select(i => i.owned));
        Assert.Empty(JsonUtility.FromJson<Wrapper<Item>>("{\"data\":" + "[]" + "}")!.data);
        // With nothing after the colon the text is malformed, unlike the empty array above.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Wrapper<Item>>("{\"data\":" + "" + "}"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    public void NoTextReadsAsNoObject(string? text)
    {
        Assert.Null(JsonUtility.FromJson<Record>(text));
        var r = new Record { name = "same" };
        // Blank text and a JSON null leave the target as it was and do not throw.
        JsonUtility.FromJsonOverwrite(text, r);
        Assert.Equal("same", r.name);
    }

    /// <summary>
    /// There are two kinds of failure: text that does not parse, and valid JSON whose top level is
    /// not an object. Each has its own message.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":", "JSON parse error")]
    [InlineData("{name:1}", "JSON parse error")]
    [InlineData("{\"a\":1} trailing", "JSON parse error")]
    [InlineData("[1,2]", "must represent an object")]
    [InlineData("42", "must represent an object")]
    public void InvalidTextThrowsAClearArgumentException(string text, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Record>(text));
        Assert.Contains(message, e.Message);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<LevelConfigureInfo>(text));
    }

    [Fact]
    public void MismatchedValueKindsKeepTheField()
    {
        // Each value is of the wrong kind for its field. Nothing is converted, not even 5 to "5",
        // and the field keeps its initial value without an exception.
        var r = JsonUtility.FromJson<Record>("{\"baseValue\":\"ten\",\"name\":5,\"numbers\":{\"a\":1},\"single\":3}")!;
        Assert.Equal(1, r.baseValue);
        Assert.Equal("runner", r.name);
        Assert.Equal([1, 2], r.numbers);
        Assert.Equal(3, r.single.id);
    }

    [Fact]
    public void PrettyPrintIndentsByFourAndReadsBack()
    {
        // The nested braces add an entry to the list the initializer already made; they do not
        // assign a new list.
        string pretty = JsonUtility.ToJson(new LevelConfigureInfo { levelInfos = { new() { subLevelCount = 2 } } }, true);
        Assert.Contains("\n    \"levelInfos\": [", pretty);
        Assert.Equal(2, JsonUtility.FromJson<LevelConfigureInfo>(pretty)!.levelInfos[0].subLevelCount);
    }

    [Fact]
    public void NullGivesEmptyTextAndNonRecordsGiveAnEmptyObject()
    {
        Assert.Equal("", JsonUtility.ToJson(null));
        Assert.Equal("{}", JsonUtility.ToJson(5));
        // A list is written only as a field of an object; passed in directly it gives an empty
        // object, as a plain number does.
        Assert.Equal("{}", JsonUtility.ToJson(new List<int> { 1 }));
    }
}
