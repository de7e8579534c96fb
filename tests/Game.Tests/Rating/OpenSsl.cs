using System.Diagnostics;

namespace Game.Tests.Rating;

/// <summary>The `openssl` program as an independent DES implementation (scripts/install-deps.sh --test installs it).</summary>
static class OpenSsl
{
    /// <summary>DES-ECB-PKCS#7 decryption of <paramref name="cipher"/> under the 8-byte <paramref name="key"/>.</summary>
    public static byte[] DecryptDesEcb(byte[] cipher, string key) => DesEcb("-d", cipher, key);

    /// <summary>DES-ECB-PKCS#7 encryption of <paramref name="plain"/> under the 8-byte <paramref name="key"/>.</summary>
    public static byte[] EncryptDesEcb(byte[] plain, string key) => DesEcb("-e", plain, key);

    static byte[] DesEcb(string direction, byte[] input, string key)
    {
        string hex = Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(key));
        // OpenSSL 3 keeps single DES in its legacy provider; older versions have it built in.
        var (code, output, error) = Run(["enc", direction, "-des-ecb", "-K", hex], input);
        if (code != 0) (code, output, error) = Run(["enc", direction, "-des-ecb", "-K", hex, "-provider", "legacy", "-provider", "default"], input);
        Assert.True(code == 0, "openssl failed: " + error);
        return output;
    }

    static (int code, byte[] output, string error) Run(string[] args, byte[] input)
    {
        var info = new ProcessStartInfo("openssl") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("the openssl program is missing (scripts/install-deps.sh --test installs it): " + e.Message, e);
        }
        using var _ = p;
        var stdout = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        var err = p.StandardError.ReadToEndAsync();
        // Without the cipher openssl quits before reading its input.
        try
        {
            p.StandardInput.BaseStream.Write(input);
            p.StandardInput.Close();
        }
        catch (IOException) { }
        copy.Wait();
        p.WaitForExit();
        return (p.ExitCode, stdout.ToArray(), err.Result);
    }
}
