/*
 * Plays a window's frames by hand, polling StorageWriter's failure flag and recovery count and
 * passing them to SaveNotice with a time step. Both values are static, so the notice gets the
 * current count at its creation and reacts only to later recoveries. Files live in a folder of the
 * test's own, removed at the end.
 */
using Desktop.Host;

namespace Desktop.Tests.Host;

/// <summary>The window's saving notice follows the real storage writer through a save that cannot land, then can.</summary>
public sealed class SaveNoticeTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pl-notice-" + Guid.NewGuid().ToString("N"));

    public SaveNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The writer reports failure some time after WriteFile returns, so the test polls, and gives
    /// up after 20 seconds instead of hanging.
    /// </summary>
    static void Until(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            Thread.Sleep(5);
        }
    }

    string? Frame(SaveNotice notice, float dt = 1f / 60f) => notice.Update(StorageWriter.IsFailing, StorageWriter.Recoveries, dt);

    [Fact]
    public void Shows_while_saving_fails_then_says_saved_for_a_moment_once_it_works_again()
    {
        var notice = new SaveNotice(StorageWriter.Recoveries);
        Assert.Null(Frame(notice));

        // A file occupies the name that the save path needs as a folder, so the write must fail.
        string blocker = Path.Combine(_dir, "saves");
        File.WriteAllText(blocker, "a file where the save folder belongs");
        StorageWriter.WriteFile(Path.Combine(blocker, "SkinInfo"), [1, 2, 3], "SkinInfo");
        Until(() => StorageWriter.IsFailing);
        Assert.Equal(SaveNotice.FailingText, Frame(notice));
        Assert.Equal(SaveNotice.FailingText, Frame(notice, 10f)); // stays up as long as saving fails

        // The folder has to be in place before the retry, or that attempt would fail as well.
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);
        StorageWriter.RetryNow();
        Assert.True(StorageWriter.Flush(TimeSpan.FromSeconds(20)));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(blocker, "SkinInfo")));

        var shown = new List<string?>();
        // 240 frames of 1/60 s make four seconds, enough for the notice to appear and to go away
        // again.
        for (int f = 0; f < 4 * 60; f++) shown.Add(Frame(notice));
        Assert.Equal(SaveNotice.SavedText, shown[0]);
        int savedFrames = shown.Count(t => t == SaveNotice.SavedText);
        Assert.InRange(savedFrames, 170, 190); // about three seconds of frames
        Assert.Null(shown[^1]);
    }
}
