/*
 * Runs the built executable's feedback-server command as a child process and judges it from
 * outside, by its console output, HTTP reply and exit code. One test follows a whole exchange:
 * start, wait for the banner, post one encrypted form, then read the output until the process
 * ends. The other passes bad options through Executable.Run and expects a usage error.
 */
using System.Diagnostics;

namespace Desktop.Tests.Smoke;

/// <summary>`ParkourLaps feedback-server`: the executable's local support service, with no display.</summary>
public sealed class FeedbackServerCommandTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("pl-feedback-cmd-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task ItOpensAnUploadWithTheKeySetOnTheCommandLineAndStopsAfterTheCount()
    {
        int port = LocalPorts.Free();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Executable.Path, "feedback-server", "--port", port.ToString(), "--count", "1", "--data-dir", _data, "--set", "Feedback:CipherKey=testkey1" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Reading starts before stdout is awaited, so a full stderr pipe cannot stall the child.
        var stderr = p.StandardError.ReadToEndAsync();
        // The banner is the cue to post. If the child exits first the line is null and the
        // comparison fails; silence ends in a TimeoutException.
        string? banner = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal($"feedback service on http://127.0.0.1:{port}/help_upload/v1", banner);

        var form = new WebForm();
        form.AddField("feedback_id", 0);
        form.AddField("contact_way", "");
        form.AddField("content", "Walls are sticky\n用户评价星级:2");
        form.AddField("common_code", EncryptUtil.UrlEncode(EncryptUtil.DesEncrypt("clientId=t-1&pid=1001", "testkey1")));
        using var client = new HttpClient();
        var response = await client.PostAsync($"http://127.0.0.1:{port}/help_upload/v1",
            new StringContent(form.EncodeBody(), System.Text.Encoding.UTF8, WebForm.ContentType));
        Assert.Contains("\"error_code\":\"0\"", await response.Content.ReadAsStringAsync());

        // Completes only once the child closes stdout, which relies on --count 1 ending it after
        // this upload.
        string rest = await p.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(p.WaitForExit(30_000), "the service did not stop after its one upload");
        Assert.True(p.ExitCode == 0, await stderr);
        // The line break sent in the content is expected as a backslash and an n.
        Assert.Contains("content: Walls are sticky\\n用户评价星级:2", rest);
        Assert.Contains("    clientId = t-1", rest);
        Assert.DoesNotContain("testkey1", rest);
    }

    [Theory]
    [InlineData("--port", "0")]
    [InlineData("--port", "x")]
    [InlineData("--bogus")]
    public void BadOptionsPrintTheUsage(params string[] args)
    {
        // Executable.Run also appends --data-dir here, as the verb is neither simulate nor prefs.
        var r = Executable.Run(null, _data, TimeSpan.FromSeconds(60), ["feedback-server", .. args]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("usage: ParkourLaps feedback-server", r.stderr);
    }
}
