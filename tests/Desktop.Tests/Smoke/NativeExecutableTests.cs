/*
 * Publishes the desktop game as native code and checks that it behaves as the JIT build does. The
 * publish happens on the first read of `Exe` and is shared through the class fixture, while each
 * test gets a temporary data directory of its own. One test plays two races on the real display
 * and then inspects the output, log, pictures and saved files that the run left behind, so its
 * later checks depend on that run having ended well. The other passes no display and compares the
 * printed results of short simulations from both builds.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests.Smoke;

/// <summary>
/// The natively compiled executable play.sh ships, published once for the class (or the one named by
/// PARKOURLAPS_NATIVE_EXE): it must play, save and race exactly as the JIT build does.
/// </summary>
public sealed class NativeBuild
{
    /// <summary>
    /// Lazy runs Publish once even when several threads ask, and it keeps a thrown exception too:
    /// after a failed publish, later tests fail at once with the same message instead of building
    /// again.
    /// </summary>
    readonly Lazy<string> _exe = new(Publish);

    /// <summary>The executable's path; fails the test with the compiler's output when it cannot be made.</summary>
    public string Exe => _exe.Value;

    static string Publish()
    {
        // An empty variable counts as unset. A path that is given is returned without a check, so
        // a wrong one only shows when the program is started.
        var given = Environment.GetEnvironmentVariable("PARKOURLAPS_NATIVE_EXE");
        if (!string.IsNullOrEmpty(given)) return given;
        // Climbs from the test binaries to the folder holding the solution file. GetDirectoryName
        // gives null above the root, which ends the loop and fails the assertion below.
        string? root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "ParkourLaps.slnx"))) root = Path.GetDirectoryName(root);
        Assert.True(root is not null, "no ParkourLaps.slnx above " + AppContext.BaseDirectory);
        // Only Arm64 is told apart; any other architecture is published as linux-x64.
        string rid = RuntimeInformation.OSArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        string output = Path.Combine(AppContext.BaseDirectory, "native");
        var r = Run("dotnet", null, null, TimeSpan.FromMinutes(10),
            "publish", Path.Combine(root!, "src", "Desktop"), "-c", "Release", "-r", rid, "-p:PublishAot=true", "-o", output, "--nologo");
        Assert.True(r.exitCode == 0, "the native build could not be made (./scripts/install-deps.sh --test installs clang and zlib): " + r);
        return Path.Combine(output, "ParkourLaps");
    }

    /// <summary>Runs a program to its end and collects what it printed.</summary>
    internal static Executable.Result Run(string file, string? display, string? dataHome, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each argument as it is, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Executable.UseDisplay(psi, display);
        if (dataHome is not null) psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = Process.Start(psi)!;
        return Executable.Collect(p, file, args, timeout);
    }
}

/// <summary>
/// xUnit makes a new instance of this class for each test, so `_data` is never shared between them,
/// while `native` is the same object for both.
/// </summary>
[Collection("display")]
[Trait("Tier", "Window")]
public sealed class NativeExecutableTests(DisplayFixture display, NativeBuild native) : IClassFixture<NativeBuild>, IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("pl-native-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Plays_two_races_through_the_results_and_the_wardrobe_and_saves_them_as_the_jit_build_writes_them()
    {
        string data = Path.Combine(_data, "data"), shots = Path.Combine(_data, "shots");
        // A fixed seed and two soak races; the data and picture folders both lie under `_data`, so
        // Dispose removes them along with the rest.
        var r = NativeBuild.Run(native.Exe, display.Require(), _data, TimeSpan.FromMinutes(5),
            "--soak", "2", "--seed", "11", "--width", "640", "--height", "360", "--data-dir", data, "--set", $"Autoplay:ShotsDir={shots}");
        Assert.True(r.exitCode == 0, r.ToString());

        // Machine code only, with the collector settings of the project file.
        foreach (var line in new[] { "runtime_code=native", "gc_concurrent=false", "gc_server=false", "gc_conserve_memory=5", "gc_gen0_max_budget=4194304", "soak_races=2" })
            Assert.Contains(line, r.stdout.Split('\n').Select(l => l.Trim()));

        string log = File.ReadAllText(Path.Combine(data, "Player.log"));
        Assert.Contains("autoplay: race 1 over", log);
        Assert.Contains("autoplay: race 2 over", log);
        // The exit code alone is not enough: the log must also be free of lines starting with an
        // exception or error tag, and any found become the failure message.
        var faults = log.Split('\n').Where(l => l.StartsWith("[exception]") || l.StartsWith("[error]")).ToList();
        Assert.True(faults.Count == 0, string.Join('\n', faults));
        foreach (var screen in new[] { "start", "race", "gameover", "wardrobe" })
            Assert.True(Directory.EnumerateFiles(shots, screen + "*.png").Any(), $"no picture of the {screen} screen in {shots}");

        // The stored settings read back the same through the native build and the JIT build, with both races booked.
        var viaNative = NativeBuild.Run(native.Exe, null, null, TimeSpan.FromSeconds(60), "prefs", "--data-dir", data);
        // Both builds read the same data directory, which the native run wrote, so a difference in
        // the output comes from the reading and printing.
        var viaJit = Executable.Run(null, data, TimeSpan.FromSeconds(60), "prefs", "--data-dir", data);
        Assert.True(viaNative.exitCode == 0, viaNative.ToString());
        Assert.Equal(viaJit.stdout, viaNative.stdout);
        Assert.Equal(2, Executable.Prefs(data)[PlayerInfoManager.PlayerGameCountKey].GetInt32());

        // A save file is written field by field in declaration order: this process (JIT) must write the very same bytes.
        AssertWrittenAsHere<SkinInfo.SkinInfoList>(Path.Combine(data, UIManager.SkinInfoFileName), l => l._infoList.Count);
        AssertWrittenAsHere<WinActInfo.WinActInfoList>(Path.Combine(data, UIManager.WinActInfoFileName), l => l._infoList.Count);
    }

    /// <summary>
    /// Parses the file, serialises the result again in this process and compares it with the
    /// original text. A reordered, missing or differently formatted field therefore fails, even if
    /// the values read back correctly.
    /// </summary>
    static void AssertWrittenAsHere<T>(string path, Func<T, int> records)
    {
        // GetString keeps a byte order mark as a character, so it is trimmed before parsing and
        // comparing.
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(path)).TrimStart('\uFEFF');
        var read = JsonUtility.FromJson<T>(text)!;
        // An empty list would survive the round trip without testing a single record.
        Assert.True(records(read) > 0, $"{path} holds no records: {text}");
        Assert.Equal(JsonUtility.ToJson(read), text);
    }

    [Theory]
    [InlineData("2", "5")]
    [InlineData("7", "9")]
    public void Simulated_races_come_out_as_under_the_jit(string level, string seed)
    {
        string[] args = ["simulate", "--level", level, "--races", "2", "--seed", seed];
        var viaNative = NativeBuild.Run(native.Exe, null, null, TimeSpan.FromMinutes(2), args);
        var viaJit = Executable.Run(null, _data, TimeSpan.FromMinutes(2), args);
        Assert.True(viaNative.exitCode == 0, viaNative.ToString());
        Assert.True(viaJit.exitCode == 0, viaJit.ToString());
        // Guards the comparison below: two outputs that are equal but hold no race result would
        // otherwise pass.
        Assert.Contains("\"winner\"", viaNative.stdout);
        Assert.Equal(viaJit.stdout, viaNative.stdout);
    }
}
