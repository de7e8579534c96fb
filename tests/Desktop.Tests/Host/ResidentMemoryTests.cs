/*
 * Checks how resident memory is read and broken down from Linux smaps text. KindOf sorts a single
 * mapping header, ByKind totals a whole file in megabytes, ResidentPeak follows a series of
 * samples, and CurrentMb reads the running process. All but the last test use fixed input, so
 * their results do not depend on the machine.
 */
using Desktop.Host;

namespace Desktop.Tests.Host;

public class ResidentMemoryTests
{
    /// <summary>
    /// Several rows fit more than one kind, so the narrow ones must win: libLLVM, swrast_dri.so and
    /// libcoreclr.so are shared libraries too, yet only libraylib.so counts as "libraries". A
    /// header without a path is "anon", with or without the trailing space.
    /// </summary>
    [Theory]
    [InlineData("55d0c8a00000-55d0cdb2e000 rw-p 00000000 00:00 0                          [heap]", "c_heap")]
    [InlineData("7f3844076000-7f38443f7000 rw-p 00000000 00:00 0 ", "anon")]
    [InlineData("7f3844076000-7f38443f7000 rw-p 00000000 00:00 0", "anon")]
    [InlineData("7ffd1c3a1000-7ffd1c3c2000 rw-p 00000000 00:00 0                          [stack]", "stacks")]
    [InlineData("7f389a000000-7f389a800000 r-xp 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", "llvm")]
    [InlineData("7f389a000000-7f389a800000 r-xp 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "gl_driver")]
    [InlineData("7f389a000000-7f389a800000 rw-s 00000000 00:01 99 /memfd:doublemapper (deleted)", "dotnet_code")]
    [InlineData("7f389a000000-7f389a800000 r--p 00000000 08:01 5 /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/System.Private.CoreLib.dll", "assemblies")]
    [InlineData("7f389a000000-7f389a800000 r-xp 00000000 08:01 5 /usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.12/libcoreclr.so", "dotnet_runtime")]
    [InlineData("7f389a000000-7f389a800000 rw-s 00000000 00:01 7 /SYSV00000000 (deleted)", "shared")]
    [InlineData("7f389a000000-7f389a800000 r-xp 00000000 08:01 5 /work/out/runtimes/linux-x64/native/libraylib.so", "libraries")]
    [InlineData("7f389a000000-7f389a800000 r--p 00000000 08:01 5 /usr/lib/locale/C.utf8/LC_CTYPE", "files")]
    public void AMappingIsCountedUnderItsKind(string header, string kind)
    {
        Assert.Equal(kind, ResidentMemory.KindOf(header));
    }

    [Fact]
    public void ResidentPagesAreSummedPerKindLargestFirst()
    {
        string path = Path.Combine(Path.GetTempPath(), "pl-smaps-" + Guid.NewGuid().ToString("N"));
        // Only the Rss lines may count, not Size or Pss. The heap gives 40960 / 1024 = 40 MB, the
        // two LLVM mappings 10240 + 10240 kB = 20 MB, and the anonymous ones 3072 + 0 kB = 3 MB.
        // In the file anon comes before llvm, so the expected order proves the sorting.
        File.WriteAllLines(path,
        [
            "55d0c8a00000-55d0cdb2e000 rw-p 00000000 00:00 0                          [heap]",
            "Size:              83128 kB",
            "Rss:               40960 kB",
            "Pss:               40960 kB",
            "7f3844076000-7f38443f7000 rw-p 00000000 00:00 0 ",
            "Size:               3588 kB",
            "Rss:                3072 kB",
            "7f389a000000-7f389a800000 r-xp 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Size:               8192 kB",
            "Rss:               10240 kB",
            "7f389b000000-7f389b800000 r--p 00000000 08:01 123 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "Rss:               10240 kB",
            "7f389c000000-7f389c800000 ---p 00000000 00:00 0 ",
            "Rss:                   0 kB",
        ]);
        try
        {
            Assert.Equal([("c_heap", 40.0), ("llvm", 20.0), ("anon", 3.0)], ResidentMemory.ByKind(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void NoSmapsFileGivesNoKinds()
    {
        // The fresh Guid guarantees a path that does not exist. A missing file has to give an
        // empty result, not an exception.
        Assert.Empty(ResidentMemory.ByKind(Path.Combine(Path.GetTempPath(), "pl-no-such-smaps-" + Guid.NewGuid().ToString("N"))));
    }

    [Fact]
    public void ThePeakKeepsTheStretchAndTheMomentItCameIn()
    {
        var peak = new ResidentPeak();
        peak.Sample(150);
        peak.Moment("autoplay: tap StartButton");
        peak.Sample(190);
        peak.Sample(170);
        // Taking the maximum also closes the stretch: the next one starts without the 190 seen
        // here.
        Assert.Equal(190, peak.TakeStretchMax());
        peak.Moment("autoplay: tap AgainButton");
        peak.Sample(180);
        peak.Moment("autoplay: tap WardrobeButton");
        peak.Sample(205);
        peak.Sample(160);
        // The second stretch's own highest, not the session's so far.
        Assert.Equal(205, peak.TakeStretchMax());
        peak.Sample(200);
        Assert.Equal(200, peak.TakeStretchMax());
        // The session's peak is left alone by the takes. 205 is the fifth sample, so frames count
        // from 1, and it fell after one take, so stretches count from 0. The moment is the latest
        // one named before that sample; the later 200 changes nothing.
        Assert.Equal((205.0, 5, 1, "autoplay: tap WardrobeButton"), (peak.MaxMb, peak.MaxFrame, peak.MaxStretch, peak.MaxMoment));
    }

    [Fact]
    public void TheCurrentResidentMemoryIsRead()
    {
        if (!OperatingSystem.IsLinux()) return;
        // This test process holds at least its runtime and assemblies, and far less than the machine.
        Assert.InRange(ResidentMemory.CurrentMb(), 10, 100_000);
        // The soak reads it every frame: a reading must not allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The call above has already paid for any one-time set-up, so this one shows the cost of a
        // repeated reading. The counter is per thread, so tests running in parallel do not disturb
        // it.
        double again = ResidentMemory.CurrentMb();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(again, 10, 100_000);
    }
}
