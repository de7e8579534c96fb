using System.Text;

namespace Engine;

/// <summary>Form fields for a POST, sent url-encoded in the order they were added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => _fields;

    public void AddField(string fieldName, string value)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        _fields.Add(new(fieldName, value ?? ""));
    }

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The body: escaped name "=" escaped value, pairs joined by "&amp;".</summary>
    public string EncodeBody()
    {
        var sb = new StringBuilder(64);
        for (int i = 0; i < _fields.Count; i++)
        {
            if (i > 0) sb.Append('&');
            sb.Append(Escape(_fields[i].Key)).Append('=').Append(Escape(_fields[i].Value));
        }
        return sb.ToString();
    }

    public const string ContentType = "application/x-www-form-urlencoded";

    const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Form escaping on the UTF-8 bytes: a space becomes "%20"; control bytes, bytes above 0x7E and the
    /// reserved characters become "%" and two lower-case hex digits; everything else stays.
    /// </summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append("%20");
            else if (b < 0x20 || b > 0x7E || Reserved.IndexOf((char)b) >= 0) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }
}
