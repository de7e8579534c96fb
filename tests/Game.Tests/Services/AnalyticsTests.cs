/*
 * Checks how _Analytics passes one event on to its registered loggers and what it stores at first
 * start. LogEvent goes through the loggers in registration order and skips the disabled ones, and
 * what each sends is read back as calls recorded for the host. Only the korvane logger is on at
 * first, so tests switch the flurry and branch relays on by name before logging. The text
 * conversion of event tables is tested directly, apart from the loggers.
 */
using System.Collections;
using System.Collections.Specialized;
using CUtil;

namespace Game.Tests.Services;

public class AnalyticsTests : ServicesFixture
{
    [Fact]
    public void With_the_initial_switches_an_event_reaches_only_the_host_record()
    {
        _Analytics.Instance.LogEvent("Test Begin");

        // An event logged without a table still carries a bundle, an empty one, so this record has
        // two arguments where a plain click has one.
        Assert.Equal(["logClick(java.lang.String \"Test Begin\", android.os.Bundle Bundle[{}])"], HostCallTexts());
        Assert.True(KorvaneSDK.IsInited);
        Assert.Equal("_Analytics", _Analytics.Instance.gameObject.name);
    }

    /// <summary>
    /// The last two rows enable the same relays in opposite order and expect the same result: the
    /// order of sending is fixed by registration, not by when a logger was switched on.
    /// </summary>
    public static TheoryData<string[], string[]> Switches => new()
    {
        { ["flurry"], ["logClick", "logByFlurry"] },
        { ["branch"], ["logClick", "logByBranch"] },
        { ["flurry", "branch"], ["logClick", "logByFlurry", "logByBranch"] },
        { ["branch", "flurry"], ["logClick", "logByFlurry", "logByBranch"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switched_on_relays_follow_the_host_record_in_registration_order(string[] enable, string[] methods)
    {
        foreach (var name in enable) _Analytics.Instance.SetLoggerEnabled(name, true);
        _Analytics.Instance.LogEvent("Test Begin");
        Assert.Equal(methods, HostCalls().Select(c => c.method));
    }

    [Fact]
    public void Switching_the_host_record_off_leaves_the_relays_and_the_same_table_goes_to_each()
    {
        var a = _Analytics.Instance;
        a.SetLoggerEnabled("korvane", false);
        a.SetLoggerEnabled("flurry", true);
        // An ordered table keeps n before who, which the compared text depends on. The relay
        // receives it as a HashMap, where the host record uses a Bundle.
        a.LogEvent("lap", new OrderedDictionary { ["n"] = 3, ["who"] = "me" });

        var call = HostCalls().Single();
        Assert.Equal("logByFlurry(java.lang.String \"lap\", java.util.HashMap {n=3, who=me})", Describe(call));
        Assert.True(a.getLogger("korvane").disable);
    }

    [Fact]
    public void A_sink_failure_stops_the_event_for_the_sinks_after_it()
    {
        _Analytics.Instance.SetLoggerEnabled("flurry", true);
        // A short is a value the host record cannot put in its bundle. The exception leaves
        // LogEvent before the record is sent and before flurry has its turn, which is why flurry
        // is enabled first: otherwise its silence would prove nothing.
        Assert.ThrowsAny<Exception>(() => _Analytics.Instance.LogEvent("bad", new Hashtable { ["s"] = (short)1 }));
        Assert.Empty(HostCalls());
    }

    [Fact]
    public void Unknown_logger_names_fail()
    {
        Assert.Throws<KeyNotFoundException>(() => _Analytics.Instance.SetLoggerEnabled("nope", true));
        Assert.Throws<KeyNotFoundException>(() => _Analytics.Instance.getLogger("nope"));
    }

    [Fact]
    public void Registration_time_and_version_are_written_on_the_first_run_only()
    {
        Application.version = "2.0.0";
        _ = _Analytics.Instance;
        string time = PlayerPrefs.GetString("reg_time");
        Assert.True(DateTime.TryParse(time, out _));
        Assert.Equal("2.0.0", PlayerPrefs.GetString("reg_version"));

        // A later start (a fresh facade) with a newer version keeps the first values.
        Runtime.Reset();
        // The host is registered again after the reset and before the new facade is touched, since
        // the facade makes host calls.
        host.Register();
        Application.version = "2.1.0";
        // A marker replaces the stored time because two real time stamps taken this close together
        // could be equal and hide an overwrite.
        PlayerPrefs.SetString("reg_time", "earlier");
        _ = _Analytics.Instance;
        Assert.Equal("earlier", PlayerPrefs.GetString("reg_time"));
        Assert.Equal("2.0.0", PlayerPrefs.GetString("reg_version"));
        // Application.version is static and outlives this test object, so it is not left at 2.1.0
        // for the tests that follow.
        Application.version = "1.0.0";
    }

    [Fact]
    public void The_text_conversion_keeps_order_and_fails_on_nulls_and_clashing_keys()
    {
        var table = new OrderedDictionary();
        // Add is used rather than the indexer because an integer in an OrderedDictionary indexer
        // means a position, not a key.
        table.Add(1, 2.5);
        table.Add("b", true);
        var d = _LanguageUtil.HashtableToDictionary(table);
        Assert.Equal([new("1", "2.5"), new KeyValuePair<string, string>("b", "True")], d.ToList());
        Assert.ThrowsAny<ArgumentException>(() => _LanguageUtil.HashtableToDictionary(new Hashtable { ["k"] = null }));
        var clash = new OrderedDictionary();
        // The integer 1 and the text "1" are different keys in the source table but become the
        // same text key, so the conversion throws instead of keeping one of them.
        clash.Add(1, "a");
        clash.Add("1", "b");
        Assert.ThrowsAny<ArgumentException>(() => _LanguageUtil.HashtableToDictionary(clash));
    }
}
