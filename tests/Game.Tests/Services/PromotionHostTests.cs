/*
 * Calls the promotion library's Java classes through AndroidJavaClass, as game code would, and
 * checks the desktop host's answers. Card settings come from remote-config.json and the card list
 * from a file in the cloud folder, both written to the fixture's data folder first. Calls the host
 * records are read back from host-events.jsonl.
 */
namespace Game.Tests.Services;

/// <summary>The promotion library's Java classes as the desktop host answers them.</summary>
public class PromotionHostTests : ServicesFixture
{
    sealed class CardListener() : AndroidJavaProxy("org.nimbrel.recommend.inter.SqcardCloudInter")
    {
        public readonly List<bool> states = new();
        /// <summary>
        /// The name and the bool parameter have to match the Java interface method, since the proxy
        /// finds its target by name; renaming it would leave states empty.
        /// </summary>
        public void getSqinfoState(bool hasData) => states.Add(hasData);
    }

    [Fact]
    public void Card_settings_come_from_the_remote_config_and_the_cloud_folder_and_the_listener_hears_of_refreshes()
    {
        File.WriteAllText(Path.Combine(dataFolder, "remote-config.json"), "{\"sqcard_enable\": \"1\", \"sqcard_interval\": \"4\", \"sqcard_label\": \"More games\"}");
        // The fixture created the host before this file existed, so the values count only after an
        // explicit load.
        host.remoteConfig.LoadFile();
        Directory.CreateDirectory(Path.Combine(dataFolder, "cloud"));
        File.WriteAllText(Path.Combine(dataFolder, "cloud", "sqcard_info.json"), "[]");

        using var cards = new AndroidJavaClass(DesktopHostSdk.SqcardClassName);
        var listener = new CardListener();
        cards.CallStatic("setSqcardCloudInterListener", listener);
        // The config holds the text "1", which the host must turn into an int for this typed call.
        Assert.Equal(1, cards.CallStatic<int>("getSqcardEnable"));
        Assert.Equal(4, cards.CallStatic<int>("getPlayerIntervalTimes"));
        Assert.Equal("More games", cards.CallStatic<string>("GetSqCardLabel"));
        Assert.Equal("[]", cards.CallStatic<string>("getSqcardInfo", null, "com.parkourlaps.game", "1.0.0"));

        host.NotifyConfigChanged(true);
        Assert.Equal([true], listener.states);
    }

    [Fact]
    public void Without_remote_values_cards_are_off_and_click_times_are_recorded()
    {
        using var cards = new AndroidJavaClass(DesktopHostSdk.SqcardClassName);
        Assert.Equal(0, cards.CallStatic<int>("getSqcardEnable"));
        Assert.Null(cards.CallStatic<string>("getSqcardInfo", null, "com.parkourlaps.game", "1.0.0"));

        using var tov = new AndroidJavaClass(DesktopHostSdk.TovLogUtilClassName);
        tov.CallStatic("RecordClickTime", "com.other.game", 2);
        // The newest call is the last line of the file. The 2 stays an unquoted number in the
        // JSON, so its type survives.
        Assert.Contains("\"method\":\"RecordClickTime\",\"args\":[\"com.other.game\",2]", File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl"))[^1]);
    }
}
