using System.Text;

namespace Engine;

/// <summary>A shipped text or data file loaded by name.</summary>
public sealed class TextAsset
{
    readonly byte[] _bytes;
    string? _text;

    public string name { get; }

    /// <summary>The content decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string text => _text ??= Decode(_bytes);

    public byte[] bytes => _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
    {
        this.name = name;
        _text = text;
        _bytes = new UTF8Encoding(false).GetBytes(text);
    }

    /// <summary>An asset with only text, named "" (as designers create them by hand).</summary>
    public TextAsset(string text) : this("", text) { }

    static string Decode(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    public override string ToString() => text;
}
