using System.Numerics;
using System.Text;
using Prismhop.Engine;
using Raylib_cs;
using RayFont = Raylib_cs.Font;

namespace Prismhop.Desktop;

/// <summary>
/// The UTF-8 bytes (zero-terminated, ready for the native text calls) and the measured size of
/// each UI text, kept until its string, font or size changes, so drawing the same text frame after
/// frame encodes and measures nothing.
/// </summary>
internal sealed unsafe class TextCache
{
    const int SweepInterval = 300;

    internal sealed class Entry
    {
        public string? Text;
        public byte[] Utf8 = [0];
        public uint FontTexture;
        public float FontSize;
        public float Spacing;
        public Vector2 Size;
        public long LastUsed;
    }

    readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    long _frame;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % SweepInterval != 0) return;
        foreach (var (owner, entry) in _entries)
        {
            if (entry.LastUsed < _frame - SweepInterval) _entries.Remove(owner);
        }
    }

    /// <summary>The cached bytes and size of <paramref name="text"/> drawn by <paramref name="owner"/> (a UI text) in <paramref name="font"/>.</summary>
    public Entry Get(object owner, string text, RayFont font, float fontSize, float spacing)
    {
        if (!_entries.TryGetValue(owner, out var entry))
        {
            entry = new Entry();
            _entries.Add(owner, entry);
        }
        entry.LastUsed = _frame;
        bool measure = false;
        if (!ReferenceEquals(entry.Text, text) && entry.Text != text)
        {
            entry.Text = text;
            int length = Encoding.UTF8.GetByteCount(text);
            if (entry.Utf8.Length < length + 1 || entry.Utf8.Length > 4 * (length + 16)) entry.Utf8 = new byte[length + 1];
            Encoding.UTF8.GetBytes(text, entry.Utf8);
            entry.Utf8[length] = 0;
            measure = true;
        }
        else if (!ReferenceEquals(entry.Text, text))
        {
            entry.Text = text;
        }
        if (measure || entry.FontTexture != font.Texture.Id || entry.FontSize != fontSize || entry.Spacing != spacing)
        {
            entry.FontTexture = font.Texture.Id;
            entry.FontSize = fontSize;
            entry.Spacing = spacing;
            fixed (byte* p = entry.Utf8) entry.Size = Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
        }
        return entry;
    }
}
