/*
 * Checks how DesktopDevice deals with the machine: opening links, copying shared text and reading
 * the model and maker. Programs are started through a static launcher, which the tests replace
 * with a recording one, so nothing is really started and the exact command can be compared. The
 * expected program names and the DMI files are those of a Linux desktop.
 */
namespace Game.Tests.Services;

public class DesktopDeviceTests : ServicesFixture
{
    /// <summary>
    /// The second column is the address as the browser receives it, or null for a refusal. Accepted
    /// links are passed on in normalised form: outer spaces go, a bare host gains a slash, and
    /// inner spaces become %20, so "a b" turns into "a%20b".
    /// </summary>
    public static TheoryData<string?, string?> Links => new()
    {
        { "https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2" },
        { "http://example.com", "http://example.com/" },
        { "  https://example.com/x  ", "https://example.com/x" },
        { "https://example.com/a b;rm -rf ~", "https://example.com/a%20b;rm%20-rf%20~" },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "market://details?id=com.parkourlaps.game", null },
        { "--help", null },
        { "/usr/bin/xterm", null },
        { "calc.exe", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_links_reach_the_browser_and_always_as_one_argument(string? link, string? opened)
    {
        var launcher = new RecordingLauncher();
        DesktopDevice.launcher = launcher;

        bool ok = DesktopDevice.OpenUrl(link);

        Assert.Equal(opened != null, ok);
        // A refusal must leave the launcher untouched and write exactly one warning, for null and
        // empty links too.
        if (opened == null)
        {
            Assert.Empty(launcher.infos);
            Assert.Single(LogTexts(LogType.Warning), t => t.StartsWith("[Device] refused"));
            return;
        }
        var info = Assert.Single(launcher.infos);
        Assert.Equal("xdg-open", info.FileName);
        // ArgumentList with UseShellExecute off hands the link over as one argument with no shell
        // to interpret it, so the semicolon in the "rm" row stays part of the address.
        Assert.Equal([opened], info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    [Fact]
    public void The_engine_link_request_goes_through_the_same_check()
    {
        var launcher = new RecordingLauncher();
        DesktopDevice.launcher = launcher;
        // Install connects Application.OpenURL to the device code. Without it the two requests
        // below would not reach the recording launcher.
        PlatformSetup.Install(dataFolder);

        Application.OpenURL("https://example.com/policy");
        Application.OpenURL("ssh://example.com");

        Assert.Equal(["xdg-open https://example.com/policy"], launcher.started);
    }

    /// <summary>
    /// With both programs present xclip wins, and xsel is used only when xclip is missing. Each
    /// needs its own options to reach the clipboard.
    /// </summary>
    [Theory]
    [InlineData(new[] { "xclip", "xsel" }, "xclip -selection clipboard")]
    [InlineData(new[] { "xsel" }, "xsel --clipboard --input")]
    public void Shared_text_goes_to_the_first_clipboard_program_on_its_input(string[] available, string expected)
    {
        var launcher = new RecordingLauncher(available);
        DesktopDevice.launcher = launcher;

        Assert.True(DesktopDevice.CopyToClipboard("hello; $(rm -rf ~)"));

        Assert.Equal([expected], launcher.started);
        // The text travels on standard input, not on the command line, so shell characters in it
        // arrive unchanged.
        Assert.Equal(["hello; $(rm -rf ~)"], launcher.inputs);
    }

    [Fact]
    public void Without_a_clipboard_program_sharing_is_logged()
    {
        // The launcher is given no program names, so every attempt to copy fails.
        DesktopDevice.launcher = new RecordingLauncher();
        Assert.False(DesktopDevice.CopyToClipboard("a"));
        Assert.False(DesktopDevice.CopyToClipboard("b"));
        // The missing program is reported once for the two copies, but the text of the second is
        // still logged, so nothing the player shared is lost.
        Assert.Single(LogTexts(LogType.Warning), t => t.Contains("no clipboard program"));
        Assert.Contains("[Device] shared text: b", LogTexts());
    }

    [Fact]
    public void Model_and_maker_come_from_the_machines_dmi_facts()
    {
        // dmiFolder is static, so the old value is kept and put back in finally, even when an
        // assert throws.
        string before = DesktopDevice.dmiFolder;
        try
        {
            string dmi = Path.Combine(dataFolder, "dmi");
            Directory.CreateDirectory(dmi);
            // The files end in a line break, as such system files do, and the expected values show
            // that it is trimmed off.
            File.WriteAllText(Path.Combine(dmi, "product_name"), "ThinkBox 7\n");
            File.WriteAllText(Path.Combine(dmi, "sys_vendor"), "Acme Computers\n");
            DesktopDevice.dmiFolder = dmi;
            Assert.Equal(("ThinkBox 7", "Acme Computers"), (DesktopDevice.DeviceModel(), DesktopDevice.Manufacturer()));

            DesktopDevice.dmiFolder = Path.Combine(dataFolder, "none");
            Assert.Equal(("Desktop", "Unknown"), (DesktopDevice.DeviceModel(), DesktopDevice.Manufacturer()));
        }
        finally { DesktopDevice.dmiFolder = before; }
    }
}
