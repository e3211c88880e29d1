using System.Diagnostics;
using System.Text.Json;

namespace Zundle.Platform.Text;

/// <summary>Where a font family lives: the file and, for a collection, the face.</summary>
public readonly record struct FontLocation(string File, int FaceIndex);

/// <summary>Finds the file of a font pattern ("Noto Sans CJK JP", "Noto Sans:bold"); null when the family is not installed.</summary>
public delegate FontLocation? FontLocator(string pattern);

/// <summary>Finds installed fonts through fontconfig's <c>fc-match</c>, by family name.</summary>
public static class FontConfig
{
    private static readonly Dictionary<string, FontLocation?> Cache = new(StringComparer.Ordinal);

    /// <summary>The font file of a pattern; null when fontconfig offers only another family (or is not there).</summary>
    public static FontLocation? Locate(string pattern)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(pattern, out var hit)) return hit;
            var found = Query(pattern);
            Cache[pattern] = found;
            return found;
        }
    }

    private static FontLocation? Query(string pattern)
    {
        var family = pattern.Split(':')[0].Trim();
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{family}\n%{file}\n%{index}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var lines = output.Split('\n');
            if (p.ExitCode != 0 || lines.Length < 3) return null;
            // fc-match always answers with some font; only the family asked for counts
            var families = lines[0].Split(',').Select(f => f.Trim());
            if (!families.Any(f => string.Equals(f, family, StringComparison.OrdinalIgnoreCase))) return null;
            var index = int.TryParse(lines[2].Trim(), out var i) ? i : 0;
            return File.Exists(lines[1]) ? new FontLocation(lines[1], index) : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>
/// The font chains of the languages, read from "Font/&lt;language&gt;" in the resources: a JSON object from
/// font id ("1" regular, "2" bold) to a list of fontconfig patterns, the Latin face first.
/// </summary>
public static class FontChains
{
    public static readonly string[] Languages = ["ja", "en", "ko", "sc", "tc"];

    /// <summary>Reads the chains of every language present; a damaged file is logged and left out.</summary>
    public static Dictionary<(string Language, int FontId), string[]> Load(Resources resources)
    {
        var chains = new Dictionary<(string, int), string[]>();
        foreach (var lang in Languages)
        {
            var path = "Font/" + lang;
            if (!resources.Exists(path, ".json")) continue;
            var text = resources.LoadText(path, ".json");
            if (text is null) continue;
            try
            {
                var map = JsonSerializer.Deserialize(text, PlatformJson.Default.DictionaryStringStringArray);
                if (map is null) continue;
                foreach (var (id, patterns) in map)
                    if (int.TryParse(id, out var fontId) && patterns is { Length: > 0 })
                        chains[(lang, fontId)] = patterns;
            }
            catch (JsonException e)
            {
                Log.Error($"font chain {path} unreadable: {e.Message}");
            }
        }
        return chains;
    }
}

/// <summary>
/// An ordered list of faces; a character is drawn by the first face that has it. Faces further down are
/// only looked up when a character needs them, and a family that is not installed is warned about once
/// and skipped.
/// </summary>
public sealed class FontChain
{
    private readonly string[] _patterns;
    private readonly FontFace?[] _faces;
    private readonly bool[] _tried;
    private readonly FontLocator _locate;
    private readonly Dictionary<int, (FontFace? Face, int Glyph)> _resolved = new();
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    public FontChain(IReadOnlyList<string> patterns, FontLocator locate)
    {
        _patterns = patterns.ToArray();
        _faces = new FontFace?[_patterns.Length];
        _tried = new bool[_patterns.Length];
        _locate = locate;
    }

    public IReadOnlyList<string> Patterns => _patterns;

    /// <summary>The face whose metrics set the line: the first one installed; null when none is.</summary>
    public FontFace? Primary
    {
        get
        {
            for (var i = 0; i < _patterns.Length; i++)
                if (Face(i) is { } f) return f;
            return null;
        }
    }

    /// <summary>The face and glyph that draw a code point; glyph 0 when no face in the chain has it.</summary>
    public (FontFace? Face, int Glyph) Resolve(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out var hit)) return hit;
        (FontFace?, int) result = (Primary, 0);
        for (var i = 0; i < _patterns.Length; i++)
        {
            var face = Face(i);
            if (face is null) continue;
            var g = face.GlyphId(codepoint);
            if (g != 0) { result = (face, g); break; }
        }
        _resolved[codepoint] = result;
        return result;
    }

    private FontFace? Face(int i)
    {
        if (_tried[i]) return _faces[i];
        _tried[i] = true;
        var where = _locate(_patterns[i]);
        if (where is null)
        {
            lock (Warned)
                if (!Warned.Add(_patterns[i])) return null;
            Log.Warning($"font \"{_patterns[i]}\" is not installed; the next font of the chain draws its characters");
            return null;
        }
        _faces[i] = FontFace.Load(where.Value.File, where.Value.FaceIndex);
        return _faces[i];
    }
}
