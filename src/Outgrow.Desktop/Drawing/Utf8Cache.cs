using System.Text;

namespace Outgrow.Desktop.Drawing;

/// <summary>Null-terminated UTF-8 copies of the texts drawn each frame, so drawing text allocates nothing once seen.</summary>
internal sealed class Utf8Cache
{
    private const int MaxEntries = 2048;
    private readonly Dictionary<string, byte[]> entries = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (entries.TryGetValue(text, out byte[]? bytes))
            return bytes;
        if (entries.Count >= MaxEntries)
            entries.Clear();
        bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        entries.Add(text, bytes);
        return bytes;
    }
}
