using System.Collections.Specialized;
using System.Net;
using System.Text.Json;

namespace Game.Tests.Services;

public class DesktopHostTests : ServicesFixture
{
    /// <summary>
    /// Both the source for LoadFile and the cache a successful refresh overwrites, so tests use it
    /// to prepare values and to check that a failed refresh left the file alone.
    /// </summary>
    string ConfigPath => Path.Combine(dataFolder, "remote-config.json");

    [Fact]
    public void A_bundle_is_written_as_typed_entries_in_put_order()
    {
        // One value of each type the bundle is tested with. 2L, 0.5f and 0.25 are written so that
        // long, float and double stay apart from int, and the ordered table makes the put order
        // predictable.
        var table = new OrderedDictionary { ["s"] = "x", ["i"] = 1, ["l"] = 2L, ["f"] = 0.5f, ["d"] = 0.25, ["b"] = false };
        KorvaneSDK.LogClick("typed", table);

        var line = JsonDocument.Parse(File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl")).Single()).RootElement;
        var bundle = line.GetProperty("args")[1];
        Assert.Equal(["s", "i", "l", "f", "d", "b"], bundle.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["String", "int", "long", "float", "double", "boolean"],
            bundle.EnumerateObject().Select(p => p.Value.GetProperty("type").GetString()));
        Assert.Equal(2L, bundle.GetProperty("l").GetProperty("value").GetInt64());
        Assert.False(bundle.GetProperty("b").GetProperty("value").GetBoolean());
    }

    [Fact]
    public void A_full_event_log_starts_over_and_keeps_the_previous_lines()
    {
        // The limit is small enough for six short events to overflow it. Reading the previous file
        // throws if no roll-over took place, and the sum of 6 shows that no line was lost. There
        // is only one previous file, so longer lines or a lower limit could break that sum.
        host.events.maxBytes = 300;
        for (int i = 0; i < 6; i++) KorvaneSDK.LogClick("event " + i);

        var current = File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl"));
        var previous = File.ReadAllLines(Path.Combine(dataFolder, "host-events.prev.jsonl"));
        Assert.Equal(6, current.Length + previous.Length);
        Assert.Contains("event 5", current[^1]);
        Assert.All(previous.Concat(current), l => JsonDocument.Parse(l));
    }

    [Fact]
    public void Answers_are_written_with_their_result()
    {
        File.WriteAllText(ConfigPath, """{"splash_enable": "1"}""");
        // The file is written after the host was set up, so it has to be loaded explicitly before
        // its values can be served.
        host.remoteConfig.LoadFile();

        Assert.Equal("1", KorvaneSDK.GetCloudAttributeValue("splash_enable", "0"));
        Assert.Equal("0", KorvaneSDK.GetCloudAttributeValue("missing", "0"));

        var lines = File.ReadAllLines(Path.Combine(dataFolder, "host-events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The answer is logged whether it came from the file or from the caller's default, so "0"
        // for the missing key appears as well.
        Assert.Equal(["1", "0"], lines.Select(l => l.GetProperty("result").GetString()));
        Assert.Equal("splash_enable", lines[0].GetProperty("args")[0].GetString());
    }

    /// <summary>
    /// Four ways to be unusable: broken syntax, an array at the top, a value that is itself an
    /// object, and an empty file.
    /// </summary>
    public static TheoryData<string> MalformedConfigs => new()
    {
        "{ not json",
        "[\"a\"]",
        "{\"k\": {\"nested\": 1}}",
        "",
    };

    [Theory]
    [MemberData(nameof(MalformedConfigs))]
    public void A_malformed_config_file_is_logged_once_and_defaults_serve(string text)
    {
        File.WriteAllText(ConfigPath, text);
        host.remoteConfig.LoadFile();

        Assert.Equal("dflt", KorvaneSDK.GetCloudAttributeValue("k", "dflt"));
        Assert.Equal(7, KorvaneSDK.GetCloudAttributeValue("k", 7));
        // The warning belongs to loading, so the two reads above do not add to it.
        Assert.Single(LogTexts(LogType.Warning), t => t.StartsWith("remote config:"));
    }

    [Fact]
    public void Numbers_and_booleans_in_the_config_are_taken_as_their_text()
    {
        // Values are kept as JSON text: true becomes "true" in lower case, 12 can be read back as
        // an int, and null counts as absent, so the caller's default is returned.
        File.WriteAllText(ConfigPath, """{"n": 12, "on": true, "gone": null}""");
        host.remoteConfig.LoadFile();
        Assert.Equal(12, KorvaneSDK.GetCloudAttributeValue("n", 0));
        Assert.Equal("true", KorvaneSDK.GetCloudAttributeValue("on", ""));
        Assert.Equal("d", KorvaneSDK.GetCloudAttributeValue("gone", "d"));
    }

    [Fact]
    public async Task A_refresh_from_the_configured_address_replaces_the_values_and_caches_the_file()
    {
        File.WriteAllText(ConfigPath, """{"a": "old"}""");
        host.remoteConfig.LoadFile();
        using var server = new LocalServer("""{"a": "new", "b": "2"}""");
        AppSettings.Set("HostSdk:RemoteConfigUrl", server.url);

        await host.remoteConfig.RefreshAsync();

        Assert.Equal("new", KorvaneSDK.GetCloudAttributeValue("a", ""));
        Assert.Equal(2, KorvaneSDK.GetCloudAttributeValue("b", 0));
        // The file is checked as well as the served values, since the cache is what a later start
        // would load.
        Assert.Contains("\"new\"", File.ReadAllText(ConfigPath));
    }

    /// <summary>
    /// The second body is valid JSON, so only its status of 500 can cause the refusal.
    /// </summary>
    public static TheoryData<string, int> BadAnswers => new()
    {
        { "not json at all", 200 },
        { """{"a": "x"}""", 500 },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_bad_answer_is_logged_once_and_keeps_the_cached_values(string body, int status)
    {
        File.WriteAllText(ConfigPath, """{"a": "cached"}""");
        host.remoteConfig.LoadFile();
        using var server = new LocalServer(body, status);
        AppSettings.Set("HostSdk:RemoteConfigUrl", server.url);

        await host.remoteConfig.RefreshAsync();

        Assert.Equal("cached", KorvaneSDK.GetCloudAttributeValue("a", ""));
        Assert.Equal("""{"a": "cached"}""", File.ReadAllText(ConfigPath));
        Assert.Single(LogTexts(LogType.Warning));
    }

    [Fact]
    public async Task An_unreachable_address_is_logged_once_and_the_game_runs_on_defaults()
    {
        // The port is free and nothing listens on it, so the connection fails. The two-second
        // limit keeps the test short should the system not refuse at once.
        int port = LocalPorts.Free();
        AppSettings.Set("HostSdk:RemoteConfigUrl", $"http://127.0.0.1:{port}/config");
        AppSettings.Set("HostSdk:RemoteConfigTimeoutSeconds", "2");

        await host.remoteConfig.RefreshAsync();

        Assert.Equal(3, KorvaneSDK.GetCloudAttributeValue("interval", 3));
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("unreachable"));
        // A failed refresh must not create an empty or partial cache file.
        Assert.False(File.Exists(ConfigPath));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    public async Task Only_http_addresses_are_fetched(string address)
    {
        AppSettings.Set("HostSdk:RemoteConfigUrl", address);
        await host.remoteConfig.RefreshAsync();
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("not an http(s) address"));
    }

    /// <summary>
    /// The host reaches the listener through the proxy by method name, so getSqinfoState has to
    /// keep its name and its single boolean. Each notification adds one entry, which lets tests
    /// count them.
    /// </summary>
    sealed class CardListener() : AndroidJavaProxy("org.nimbrel.recommend.inter.SqcardCloudInter")
    {
        public readonly List<bool> states = new();
        public void getSqinfoState(bool hasData) => states.Add(hasData);
    }

    /// <summary>
    /// Registers through the same static class call a client of the SDK would use. Only the class
    /// wrapper is disposed on return, and the listener goes on receiving states.
    /// </summary>
    CardListener Listen()
    {
        var listener = new CardListener();
        using var cards = new AndroidJavaClass(DesktopHostSdk.SqcardClassName);
        cards.CallStatic("setSqcardCloudInterListener", listener);
        return listener;
    }

    const string Cached = """{"a": "cached"}""";

    /// <summary>
    /// The first column is just a label for the test name. In the second, "self" makes the server
    /// redirect to its own address, the "big" rows make it send an oversized body, and anything
    /// else is used as the redirect target.
    /// </summary>
    public static TheoryData<string, string> FailedRefreshes => new()
    {
        { "a redirect to a file", "file:///etc/passwd" },
        { "a redirect to another scheme", "ftp://127.0.0.1/config" },
        { "a redirect loop", "self" },
        { "an answer larger than a configuration can be", "big" },
        { "the same, sent without a length", "big chunked" },
    };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public async Task Every_failed_refresh_is_logged_once_keeps_the_cache_and_still_tells_the_listener(string _, string answer)
    {
        File.WriteAllText(ConfigPath, Cached);
        host.remoteConfig.LoadFile();
        var listener = Listen();
        // The body is MaxBytes letters plus 9 characters of JSON around them, so it is valid JSON
        // just over the limit. The chunked variant announces no length, so the limit has to hold
        // while the body is being read.
        using var server = answer.StartsWith("big")
            ? new LocalServer("{\"a\": \"" + new string('x', RemoteConfig.MaxBytes) + "\"}", chunked: answer.EndsWith("chunked"))
            : new LocalServer("", 302, location: answer);
        AppSettings.Set("HostSdk:RemoteConfigUrl", server.url);

        // The refresh is started on the host rather than on remoteConfig, because telling the
        // listener is part of the host's own step.
        await host.RefreshAsync();

        Assert.Equal("cached", KorvaneSDK.GetCloudAttributeValue("a", ""));
        Assert.Equal(Cached, File.ReadAllText(ConfigPath));
        Assert.Single(LogTexts(LogType.Warning), t => t.StartsWith("remote config:"));
        // The listener is told true once even though the refresh failed, so anything waiting for
        // it is not left hanging.
        Assert.Equal([true], listener.states);
    }

    /// <summary>
    /// These fail in different ways: NaN and the infinities parse as numbers but are no duration,
    /// 1e30 seconds is beyond what a TimeSpan can hold, -3 is negative, and "soon" does not parse.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e30")]
    [InlineData("-3")]
    [InlineData("soon")]
    public async Task A_time_out_setting_that_is_no_sane_number_is_said_once_and_the_default_serves(string timeout)
    {
        var listener = Listen();
        using var server = new LocalServer("""{"a": "fresh"}""");
        AppSettings.Set("HostSdk:RemoteConfigUrl", server.url);
        AppSettings.Set("HostSdk:RemoteConfigTimeoutSeconds", timeout);

        await host.RefreshAsync();
        // The second refresh shows that the warning is given once per bad setting, while the
        // listener is told after each refresh.
        await host.RefreshAsync();

        Assert.Equal("fresh", KorvaneSDK.GetCloudAttributeValue("a", ""));
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("HostSdk:RemoteConfigTimeoutSeconds=" + timeout));
        Assert.Equal([true, true], listener.states);
    }

    [Fact]
    public void An_oversized_cached_file_is_refused_with_one_line_and_left_alone()
    {
        // Valid JSON of MaxBytes + 9 characters, so size is the only reason to refuse it. It is
        // plain ASCII, so the character count equals the byte count and can be compared with the
        // file length below.
        string huge = "{\"a\": \"" + new string('x', RemoteConfig.MaxBytes) + "\"}";
        File.WriteAllText(ConfigPath, huge);

        host.remoteConfig.LoadFile();

        Assert.Equal("dflt", KorvaneSDK.GetCloudAttributeValue("a", "dflt"));
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("more than"));
        Assert.Equal(huge.Length, new FileInfo(ConfigPath).Length);
    }

    /// <summary>
    /// Covers parent steps, absolute paths, both kinds of separator, a NUL character, and empty and
    /// null names. A backslash is refused although Linux allows it in a name, and so is "..hidden",
    /// which would be an ordinary file.
    /// </summary>
    public static TheoryData<string?> RefusedNames => new()
    {
        "../remote-config.json",
        "..",
        "/etc/passwd",
        "sub/Orlentide.g",
        "sub\\Orlentide.g",
        "a\0b",
        "",
        null,
        "..hidden",
    };

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void A_cloud_file_name_never_reaches_outside_the_cloud_folder(string? name)
    {
        // Real files are placed where "../remote-config.json" and "sub/Orlentide.g" point, so a
        // null result for those names cannot come from the file merely being absent.
        File.WriteAllText(ConfigPath, "secret");
        Directory.CreateDirectory(Path.Combine(dataFolder, "cloud", "sub"));
        File.WriteAllText(Path.Combine(dataFolder, "cloud", "sub", "Orlentide.g"), "nested");

        Assert.Null(KorvaneSDK.GetCloudFileContent(name!));
        // The warning tells a refusal from a missing file, which also gives null but logs nothing.
        Assert.Single(LogTexts(LogType.Warning), t => t.StartsWith("cloud files: refused"));
    }

    [Theory]
    [InlineData("to a file beside the folder", "../secret.txt", false)]
    [InlineData("to an absolute path outside", "ABS", false)]
    [InlineData("through a second link inside the folder", "hop", false)]
    [InlineData("to another file inside the folder", "real.g", true)]
    public void A_link_in_the_cloud_folder_is_followed_only_while_it_stays_inside(string _, string target, bool read)
    {
        string cloud = Path.Combine(dataFolder, "cloud");
        Directory.CreateDirectory(cloud);
        File.WriteAllText(Path.Combine(dataFolder, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(cloud, "real.g"), "inside");
        // A relative target is resolved from the folder of the link, so "../secret.txt" means the
        // file beside cloud. The "hop" row makes a chain, Orlentide.g to hop to secret.txt, whose
        // first step stays inside, so only the final target gives it away.
        File.CreateSymbolicLink(Path.Combine(cloud, "hop"), "../secret.txt");
        File.CreateSymbolicLink(Path.Combine(cloud, "Orlentide.g"), target == "ABS" ? Path.Combine(dataFolder, "secret.txt") : target);

        string? text = KorvaneSDK.GetCloudFileContent("Orlentide.g");

        if (read)
        {
            Assert.Equal("inside", text);
            Assert.Empty(LogTexts(LogType.Warning));
        }
        else
        {
            Assert.Null(text);
            Assert.Single(LogTexts(LogType.Warning), t => t.Contains("leads outside"));
        }
    }

    [Fact]
    public void An_oversized_cloud_file_is_refused_with_one_line()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "cloud"));
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllText(Path.Combine(dataFolder, "cloud", "Orlentide.g"), new string('x', CloudFiles.MaxBytes + 1));
        Assert.Null(KorvaneSDK.GetCloudFileContent("Orlentide.g"));
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("more than"));
    }

    [Fact]
    public void A_cloud_file_is_read_from_the_cloud_folder_and_a_missing_one_is_null()
    {
        Directory.CreateDirectory(Path.Combine(dataFolder, "cloud"));
        File.WriteAllText(Path.Combine(dataFolder, "cloud", "Orlentide.g"), "{\"ads\":1}");
        Assert.Equal("{\"ads\":1}", KorvaneSDK.GetCloudFileContent("Orlentide.g"));
        // A missing file is an ordinary answer, null without a warning, so callers have to handle
        // null.
        Assert.Null(KorvaneSDK.GetCloudFileContent("absent.txt"));
        Assert.Empty(LogTexts(LogType.Warning));
    }

    [Fact]
    public void Android_classes_answer_from_the_machine()
    {
        using var build = new AndroidJavaClass("android.os.Build");
        Assert.False(string.IsNullOrEmpty(build.GetStatic<string>("MODEL")));
        Assert.False(string.IsNullOrEmpty(build.GetStatic<string>("MANUFACTURER")));
        using var locale = new AndroidJavaClass("java.util.Locale");
        var current = locale.CallStatic<AndroidJavaObject>("getDefault");
        // The language seen through the Java locale must agree with the one DesktopDevice reports,
        // so both routes give the game the same answer.
        Assert.Equal(DesktopDevice.Language(), current.Call<string>("getLanguage"));

        var activity = CUtil.PlatformUtil.currentActivity();
        var pm = activity.Call<AndroidJavaObject>("getPackageManager");
        Assert.Null(pm.Call<AndroidJavaObject>("getLaunchIntentForPackage", "com.other.game"));
        // Set after pm was obtained and it still takes effect, so the list is read at the time of
        // the call.
        AppSettings.Set(AndroidClasses.InstalledPackagesSetting, "com.other.game, com.third");
        Assert.NotNull(pm.Call<AndroidJavaObject>("getLaunchIntentForPackage", "com.other.game"));
        // The two lookups treat an unknown package differently: getLaunchIntentForPackage returns
        // null, while getPackageInfo throws.
        Assert.Throws<AndroidJavaException>(() => pm.Call<AndroidJavaObject>("getPackageInfo", "com.absent", 0));
    }

    /// <summary>One-route HTTP server on 127.0.0.1 answering every request with the same body.</summary>
    sealed class LocalServer : IDisposable
    {
        readonly HttpListener _listener = new();
        public readonly string url;

        /// <summary>
        /// The listener is started before the constructor returns, so a test can send its request
        /// at once. The loop then answers in the background, one request after another, which is
        /// what lets a redirect to itself go on until the client gives up.
        /// </summary>
        public LocalServer(string body, int status = 200, string? location = null, bool chunked = false)
        {
            int port = LocalPorts.Free();
            url = $"http://127.0.0.1:{port}/config/";
            _listener.Prefixes.Add(url);
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping the listener makes this wait throw, and returning there is how the
                    // background task ends.
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    ctx.Response.StatusCode = status;
                    if (location is not null) ctx.Response.RedirectLocation = location == "self" ? url : location;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    // Chunked sending leaves out the Content-Length header, while the other branch
                    // states the exact byte count, so a client can judge the size before reading.
                    if (chunked) ctx.Response.SendChunked = true;
                    else ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose()
        {
            try { _listener.Stop(); _listener.Close(); }
            catch (ObjectDisposedException) { }
        }
    }
}
