using System.Globalization;
using System.Reflection;
using Zundle.Platform;

namespace Zundle.Foundation;

/// <summary>
/// Base of every master record: a record is filled from one CSV row by column name. A column that names no
/// property of the record is ignored, and a property without a column keeps its default.
/// </summary>
public abstract class MasterBase
{
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // One lookup per record type and column name, so a table of a few hundred rows reflects only once per column.
    private static readonly Dictionary<(Type, string), PropertyInfo?> Properties = new();

    /// <summary>Fills the record from a map of column name to cell text, in column order.</summary>
    public void Load(IReadOnlyList<KeyValuePair<string, string>> param)
    {
        foreach (var (key, value) in param) SetField(key, value);
    }

    /// <summary>Sets the property named <paramref name="key"/> (matched exactly) from the cell text.</summary>
    public void SetField(string key, string value)
    {
        var property = Find(GetType(), key);
        if (property is null || !property.CanWrite) return;
        var type = property.PropertyType;
        // An empty number or flag reads as zero; an empty text stays empty.
        if (value.Length == 0 && type != typeof(string)) value = "0";
        object? parsed;
        if (type == typeof(string)) parsed = value;
        else if (type == typeof(int)) parsed = int.Parse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        else if (type == typeof(float)) parsed = float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
        else if (type == typeof(double)) parsed = double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
        else if (type == typeof(decimal)) parsed = decimal.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Only "0" is false: an empty cell (read as "0") too, and any other text, "false" included, is true.
        else if (type == typeof(bool)) parsed = value != "0";
        else return;
        property.SetValue(this, parsed);
    }

    private static PropertyInfo? Find(Type type, string name)
    {
        lock (Properties)
        {
            if (!Properties.TryGetValue((type, name), out var p))
                Properties[(type, name)] = p = type.GetProperty(name, FieldFlags);
            return p;
        }
    }
}

/// <summary>
/// A table of master records read from a CSV text resource. The dialect: the first line names the columns
/// (split at commas, taken as they stand); a line with an odd number of double quotes is joined with the next
/// (so a quoted cell may hold line breaks); cells are split at commas and joined back while a piece holds an odd
/// number of quotes; a cell that begins and ends with a quote loses them and has its doubled quotes made single;
/// a line that does not split (empty, or without a comma) is skipped; a line whose cell count differs from the
/// header's is dropped with a warning. Cells are never trimmed.
/// </summary>
public abstract class MasterTableBase<T> where T : MasterBase, new()
{
    /// <summary>The records in file order.</summary>
    protected List<T> masters = new();

    /// <summary>The table's own list (not a copy): callers read it and never change it.</summary>
    public List<T> All => masters;

    /// <summary>
    /// Loads the resource at <paramref name="filePath"/> ("Master/ShopMaster") and replaces the records. The tables
    /// ship with the game, so a missing file, a number that does not parse, a column named twice or a quote left
    /// open is a fault of the game's data and fails the load.
    /// </summary>
    public void Load(string filePath)
    {
        var text = Engine.Current.Resources.LoadText(filePath, ".csv")
                   ?? throw new InvalidDataException($"master table {filePath} is missing");
        masters = Parse(text, filePath);
    }

    /// <summary>Reads a table from its text (<paramref name="name"/> names it in messages).</summary>
    public static List<T> Parse(string text, string name)
    {
        text = text.Trim().Replace("\r", "", StringComparison.Ordinal) + "\n";
        var lines = text.Split('\n').ToList();
        var header = lines[0].Split(',');
        lines.RemoveAt(0);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var column in header)
            if (!seen.Add(column)) throw new InvalidDataException($"master table {name}: column \"{column}\" is named twice");

        JoinOpen(lines, "\n", name);
        var records = new List<T>();
        foreach (var line in lines)
        {
            try { ParseLine(line, header, records); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new InvalidDataException($"master table {name}: {e.Message} in the line: {line}", e);
            }
        }
        return records;
    }

    private static void ParseLine(string line, string[] header, List<T> records)
    {
        var cells = line.Split(',').ToList();
        if (cells.Count == 1) return;
        // A comma inside quotes split a cell: join it back (cells of a row always end up closed, the lines are).
        JoinOpen(cells, ",", null);
        for (var i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            if (c.Length >= 2 && c[0] == '"' && c[^1] == '"') cells[i] = c[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal);
        }
        if (cells.Count != header.Length)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "can't load: {0}", line));
            foreach (var c in cells) Log.Info(c);
            return;
        }
        var map = new List<KeyValuePair<string, string>>(header.Length);
        for (var i = 0; i < header.Length; i++) map.Add(new KeyValuePair<string, string>(header[i], cells[i]));
        var record = new T();
        record.Load(map);
        records.Add(record);
    }

    // Joins each piece that holds an odd number of quotes with the next one, until the count is even.
    private static void JoinOpen(List<string> pieces, string separator, string? tableName)
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            while (Quotes(pieces[i]) % 2 == 1)
            {
                if (i + 1 >= pieces.Count)
                {
                    // Only a whole file can end inside a quote: a line's pieces always hold an even number in total.
                    if (tableName is not null) throw new InvalidDataException($"master table {tableName}: a quote is left open at the end");
                    return;
                }
                pieces[i] = pieces[i] + separator + pieces[i + 1];
                pieces.RemoveAt(i + 1);
            }
        }
    }

    private static int Quotes(string s)
    {
        var n = 0;
        foreach (var c in s) if (c == '"') n++;
        return n;
    }
}

/// <summary>
/// Base of the managers of the motion and string tables: a scene object with no behaviour of its own. The other
/// table managers derive from the scene-object base directly.
/// </summary>
public abstract class MasterManager : Component
{
}
