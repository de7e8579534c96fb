/*
 * Pins down what ClickManager sends to the host for each event. Some event names have an extra
 * call of their own, which goes out first, and then the general logClick record follows for every
 * name. Click sends the name alone, while ClickInt adds one or two integers in a bundle. The tests
 * read the calls from the recording bridge, and the last one reads the file the desktop host
 * writes.
 */
namespace Game.Tests.Services;

public class ClickManagerTests : ServicesFixture
{
    // With no ad loaded, both readiness flags go out as 0.
    public static TheoryData<string, string[]> ClickCases => new()
    {
        { "0001 MainShow", ["logMainPageShow()", "logClick(java.lang.String \"0001 MainShow\")"] },
        { "0011 SkinShow", ["logCoreShow(java.lang.String \"0011 SkinShow\")", "logClick(java.lang.String \"0011 SkinShow\")"] },
        { "6000 IAD_request", ["logAdvReady(java.lang.String \"6000 IAD_request\", java.lang.String \"interstitial\", int 0)", "logClick(java.lang.String \"6000 IAD_request\")"] },
        { "6001 IAD_show", ["logAdvContentShow(java.lang.String \"6001 IAD_show\", java.lang.String \"interstitial\")", "logClick(java.lang.String \"6001 IAD_show\")"] },
        { "6021 Try_Skin_Request", ["logAdvReady(java.lang.String \"6021 Try_Skin_Request\", java.lang.String \"reward\", int 0)", "logClick(java.lang.String \"6021 Try_Skin_Request\")"] },
        { "6022 Try_Skin_open", ["logAdvOpen(java.lang.String \"6022 Try_Skin_open\", java.lang.String \"reward\")", "logClick(java.lang.String \"6022 Try_Skin_open\")"] },
        // Names without a row, and the integer events sent through the plain form, get only the record.
        { "0005 SkinSelect", ["logClick(java.lang.String \"0005 SkinSelect\")"] },
        { "x", ["logClick(java.lang.String \"x\")"] },
        { "0002 StartGame", ["logClick(java.lang.String \"0002 StartGame\")"] },
        { "0001 mainshow", ["logClick(java.lang.String \"0001 mainshow\")"] },
    };

    /// <summary>
    /// The whole list is compared, so a missing, extra or swapped call fails. Names are matched
    /// exactly: "0001 mainshow" in lower case gets the record but not the extra call of "0001
    /// MainShow".
    /// </summary>
    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Click_makes_the_rows_extra_call_before_the_record(string key, string[] expected)
    {
        ClickManager.Click(key);
        Assert.Equal(expected, HostCallTexts());
    }

    /// <summary>
    /// A null third column means that only the record is sent. "6000 IAD_request" is such a row
    /// here although Click gives it an extra call, so the two forms choose their extra calls
    /// separately.
    /// </summary>
    public static TheoryData<string, int, string?> ClickIntCases => new()
    {
        { "0002 StartGame", 7, "logQuestBegin(int 7)" },
        { "0003 GameComplete", 8, "logQuestCompleted(int 8)" },
        { "0004 GameFailed", 3, "logQuestFailed(int 3)" },
        { "6023 Try_Skin_RewardAd", 12, "logAdvContentShow(java.lang.String \"6023 Try_Skin_RewardAd\", java.lang.String \"reward\")" },
        { "0021 GetSkin", 4, null },
        { "6000 IAD_request", 1, null },
    };

    [Theory]
    [MemberData(nameof(ClickIntCases))]
    public void ClickInt_sends_the_value_as_an_int_entry_after_the_extra_call(string key, int value, string? extra)
    {
        ClickManager.ClickInt(key, value);

        var calls = HostCalls();
        var texts = calls.Select(Describe).ToList();
        if (extra != null) Assert.Equal(extra, texts[0]);
        // Checking the count as well catches an unexpected extra call in the null rows, where the
        // text comparison above is skipped.
        Assert.Equal(extra == null ? 1 : 2, calls.Count);
        var record = calls[^1];
        Assert.Equal("logClick", record.method);
        Assert.Equal(["java.lang.String", "android.os.Bundle"], record.argTypes);
        Assert.Equal(key, record.args[0].value);
        // The bundle is filled by putInt calls on another object, which HostCalls leaves out, so
        // the search goes through all bridge calls. The type test makes sure the value travels as
        // a Java int, not as some other number type.
        Assert.Contains(bridge.calls, c => c.method == "putInt" && c.args[0].value as string == "position_x_l" && c.args[1] is { type: "int" } a && (int)a.value! == value);
    }

    [Fact]
    public void ClickInt_with_two_values_sends_both_positions_in_order_and_no_extra_call()
    {
        // With one value this name would also send logQuestBegin. The form with two values sends
        // only the record, even for a name that has an extra call.
        ClickManager.ClickInt("0002 StartGame", 3, 9);

        Assert.Equal(["logClick"], HostCalls().Select(c => c.method));
        var puts = bridge.CallsTo("putInt").Select(c => (c.args[0].value, c.args[1].value)).ToList();
        Assert.Equal([("position_x_l", (object?)3), ("position_y_l", 9)], puts);
    }

    [Fact]
    public void The_desktop_host_writes_each_call_as_one_json_line_in_order()
    {
        ClickManager.Click(ClickManager.MainShow);
        ClickManager.ClickInt(ClickManager.StartGame, 2);

        var lines = File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl"));
        // Each of the two events makes an extra call and a record, so 2 + 2 gives 4 lines, and the
        // last is the StartGame record with its bundle.
        Assert.Equal(4, lines.Length);
        var methods = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("method").GetString()).ToList();
        Assert.Equal(["logMainPageShow", "logClick", "logQuestBegin", "logClick"], methods);
        var last = System.Text.Json.JsonDocument.Parse(lines[3]).RootElement;
        Assert.Equal("com.korvane.library.KorvaneSDK", last.GetProperty("class").GetString());
        Assert.True(last.TryGetProperty("time", out _));
        // The second argument is the bundle, written as an object in which each entry holds its
        // type beside its value, so a reader of the file can tell an int from a long.
        var bundle = last.GetProperty("args")[1];
        Assert.Equal("int", bundle.GetProperty("position_x_l").GetProperty("type").GetString());
        Assert.Equal(2, bundle.GetProperty("position_x_l").GetProperty("value").GetInt32());
    }
}
