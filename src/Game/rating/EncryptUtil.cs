using System.Security.Cryptography;
using System.Text;

/// <summary>
/// The support service's cipher and escaping: DES in ECB mode with PKCS#7 padding, Base64, and the URL escaping
/// the service undoes before decrypting.
/// </summary>
public static class EncryptUtil
{
    /// <summary>Characters escaped as "%" and two lower-case hex digits, besides control and non-ASCII bytes.</summary>
    internal const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// DES-ECB-PKCS#7 of the UTF-8 bytes of <paramref name="str"/> under the UTF-8 bytes of <paramref name="sKey"/>,
    /// as standard Base64. Any failure (a key that is not 8 bytes, no DES on this machine) gives
    /// <paramref name="str"/> back unchanged, as the service accepts.
    /// </summary>
    public static string DesEncrypt(string str, string sKey)
    {
        try
        {
            using var des = Create(sKey);
            byte[] cipher = des.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or PlatformNotSupportedException)
        {
            // The key never goes to the log, only what went wrong.
            Debug.LogWarning("feedback cipher unavailable (" + e.GetType().Name + "); the common code is sent unencrypted");
            return str;
        }
    }

    /// <summary>The inverse of <see cref="DesEncrypt"/>; throws when the text is not Base64 or not this key's cipher text.</summary>
    public static string DesDecrypt(string pToDecrypt, string sKey)
    {
        using var des = Create(sKey);
        byte[] plain = des.DecryptEcb(Convert.FromBase64String(pToDecrypt), PaddingMode.PKCS7);
        return Encoding.UTF8.GetString(plain);
    }

    static DES Create(string sKey)
    {
        ArgumentNullException.ThrowIfNull(sKey);
        byte[] key = Encoding.UTF8.GetBytes(sKey);
        if (key.Length != 8) throw new ArgumentException("the cipher key must be 8 bytes");
        var des = DES.Create();
        try
        {
            des.Key = key;
            // ECB ignores the vector; the service's own code sets it to the key, so do we.
            des.IV = key;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }

    /// <summary>
    /// URL escaping on the UTF-8 bytes: a space becomes "+"; control bytes, bytes above 0x7E and the reserved
    /// characters become "%" and two lower-case hex digits; everything else stays.
    /// </summary>
    public static string UrlEncode(string str)
    {
        var sb = new StringBuilder(str.Length + 16);
        foreach (byte b in Encoding.UTF8.GetBytes(str))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    const string HexDigits = "0123456789abcdef";
}
