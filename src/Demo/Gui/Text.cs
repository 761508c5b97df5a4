using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quillmark.Demo.Gui;

/// <summary>
/// Every text the window draws: printable ASCII in the built-in pixel font, other characters in a system font that
/// has them (a CJK fallback font for Chinese, Japanese and Korean, DejaVu Sans for the rest), so that stored values
/// such as "日本" read as written. A character no font found on the machine has shows as the built-in font's '?'.
/// </summary>
public static class Text
{
    /// <summary>The font files looked for, first match wins; each serves the characters its test accepts.</summary>
    private static readonly FontFile[] _candidates =
    [
        new(IsCjk, "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"),
        new(_ => true, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf"),
    ];

    /// <summary>Atlases replaced during a frame; the frame's drawing may still use them, so they go after it.</summary>
    private static readonly List<Font> _retired = [];

    /// <summary>The size glyphs are rasterised at; smaller text scales down from it.</summary>
    private const int AtlasSize = 32;

    /// <summary>The built-in font's characters (it has a few more, but these look alike everywhere).</summary>
    public static bool IsBuiltIn(int codepoint) => codepoint is >= 32 and <= 126;

    /// <summary>Chinese, Japanese and Korean scripts and their punctuation.</summary>
    public static bool IsCjk(int codepoint) => codepoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF)
        or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    /// <summary>The width of <paramref name="text"/> in pixels at <paramref name="size"/>.</summary>
    public static int Measure(string text, int size)
    {
        var width = 0f;
        var first = true;
        foreach (var (font, run) in Runs(text))
        {
            if (!first)
            {
                width += Spacing(size);
            }

            first = false;
            width += font is null ? Raylib.MeasureText(run, size) : Raylib.MeasureTextEx(font.Font(), run, size, Spacing(size)).X;
        }

        return (int)Math.Ceiling(width);
    }

    /// <summary>Draws one line of text with its top left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Draw(string text, float x, float y, int size, Color color)
    {
        var left = x;
        var first = true;
        foreach (var (font, run) in Runs(text))
        {
            if (!first)
            {
                left += Spacing(size);
            }

            first = false;
            if (font is null)
            {
                Raylib.DrawText(run, (int)left, (int)y, size, color);
                left += Raylib.MeasureText(run, size);
            }
            else
            {
                var loaded = font.Font();
                Raylib.DrawTextEx(loaded, run, new Vector2((int)left, (int)y), size, Spacing(size), color);
                left += Raylib.MeasureTextEx(loaded, run, size, Spacing(size)).X;
            }
        }
    }

    /// <summary>Releases the atlases that were replaced during the frame just presented.</summary>
    public static void EndFrame()
    {
        foreach (var font in _retired)
        {
            Raylib.UnloadFont(font);
        }

        _retired.Clear();
    }

    /// <summary>Releases the loaded fonts; called before the window closes.</summary>
    public static void Unload()
    {
        EndFrame();
        foreach (var candidate in _candidates)
        {
            candidate.Unload();
        }
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>: at its own line breaks,
    /// then between words, and inside a word only when the word alone is too wide.
    /// </summary>
    public static List<string> Wrap(string text, int maxWidth, Func<string, int> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        var lines = new List<string>();

        // A record that ends with a line break (as the transport's failures do) takes no empty row for it.
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n', '\r').Split('\n'))
        {
            var line = new StringBuilder();
            foreach (var word in paragraph.TrimEnd().Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line.Clear().Append(candidate);
                    continue;
                }

                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                // A word wider than the line (an address, a token) is cut where it no longer fits.
                var rest = word;
                while (rest.Length > 0 && measure(rest) > maxWidth)
                {
                    var take = Math.Max(1, Fitting(rest, maxWidth, measure));
                    lines.Add(rest[..take]);
                    rest = rest[take..];
                }

                line.Append(rest);
            }

            lines.Add(line.ToString());
        }

        return lines;
    }

    /// <summary>The text cut with "..." so that it fits <paramref name="maxWidth"/>.</summary>
    public static string Fit(string text, int maxWidth, Func<string, int> measure)
    {
        text = text.Replace("\r", string.Empty, StringComparison.Ordinal).Replace('\n', ' ');
        if (measure(text) <= maxWidth)
        {
            return text;
        }

        var low = 0;
        var high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(string.Concat(text.AsSpan(0, mid), "...")) <= maxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return string.Concat(text.AsSpan(0, low).TrimEnd(), "...");
    }

    /// <summary>How many leading characters of <paramref name="text"/> fit <paramref name="maxWidth"/>.</summary>
    private static int Fitting(string text, int maxWidth, Func<string, int> measure)
    {
        var low = 0;
        var high = text.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (measure(text[..mid]) <= maxWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    private static float Spacing(int size) => size / 10f;

    /// <summary>The text cut into runs of one font each; a null font is the built-in one.</summary>
    private static IEnumerable<(FontFile? Font, string Run)> Runs(string text)
    {
        var run = new StringBuilder();
        FontFile? current = null;
        var started = false;
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var codepoint = char.ConvertToUtf32(text, i);
            var font = IsBuiltIn(codepoint) ? null : FontFor(codepoint);
            if (started && font != current)
            {
                yield return (current, run.ToString());
                run.Clear();
            }

            font?.Want(codepoint);
            current = font;
            started = true;
            run.Append(char.ConvertFromUtf32(codepoint));
        }

        if (run.Length > 0)
        {
            yield return (current, run.ToString());
        }
    }

    private static FontFile? FontFor(int codepoint)
    {
        foreach (var candidate in _candidates)
        {
            if (candidate.Serves(codepoint) && candidate.Path is not null)
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>One font file with the glyphs asked for so far; it is loaded again when a new character appears.</summary>
    private sealed class FontFile(Func<int, bool> serves, params string[] paths)
    {
        private readonly SortedSet<int> _codepoints = [.. Enumerable.Range(32, 95)];
        private readonly string? _path = paths.FirstOrDefault(File.Exists);
        private Font _font;
        private bool _loaded;
        private bool _stale = true;

        public string? Path => _path;

        public bool Serves(int codepoint) => serves(codepoint);

        public void Want(int codepoint)
        {
            if (_codepoints.Add(codepoint))
            {
                _stale = true;
            }
        }

        public Font Font()
        {
            if (_stale && _path is not null && Raylib.IsWindowReady())
            {
                if (_loaded)
                {
                    _retired.Add(_font);
                }

                var codepoints = _codepoints.ToArray();
                _font = Raylib.LoadFontEx(_path, AtlasSize, codepoints, codepoints.Length);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _loaded = true;
                _stale = false;
            }

            return _loaded ? _font : Raylib.GetFontDefault();
        }

        public void Unload()
        {
            if (_loaded)
            {
                Raylib.UnloadFont(_font);
                _loaded = false;
                _stale = true;
            }
        }
    }
}
