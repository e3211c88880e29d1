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
        foreach (var (key, value) in param)
        {
            try { SetField(key, value); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // the column and the cell say where; the text of a damaged file can be long, so the cell is cut short
                var shown = value.Length > CellShown ? value[..CellShown] + "…" : value;
                throw new FormatException($"column {key} holds \"{shown}\", which is not a number of its kind", e);
            }
        }
    }

    private const int CellShown = 24;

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
    /// ship with the game, so a missing or unreadable file, a number that does not parse, a column named twice, a
    /// quote left open, a header without a column of the record or a table without rows is a fault of the install
    /// and fails the load with a <see cref="MasterTableException"/>. A single row of the wrong length is only dropped.
    /// </summary>
    public void Load(string filePath) => Load(Engine.Current.Resources, filePath, quiet: false);

    /// <summary>
    /// Loads from <paramref name="resources"/>: the same, before any engine runs (the install check, which is
    /// <paramref name="quiet"/> about dropped rows: the real load warns of them).
    /// </summary>
    internal void Load(Resources resources, string filePath, bool quiet)
    {
        // resolved without the resource loader's own error line: the failure below says it once, with the reason
        var file = resources.Resolve(filePath, ".csv") ?? throw new MasterTableException(filePath, "the file is missing");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MasterTableException(filePath, "the file cannot be read: " + e.Message.TrimEnd('.'), e);
        }
        if (text.Trim().Length == 0) throw new MasterTableException(filePath, "the file is empty");
        var records = Parse(text, filePath, quiet, out var header);
        foreach (var column in ColumnsOf())
            if (!header.Contains(column)) throw new MasterTableException(filePath, $"its header has no column {column}");
        if (records.Count == 0) throw new MasterTableException(filePath, "it has no rows");
        masters = records;
    }

    // the columns the record reads: its writable properties of a kind the loader fills
    private static IEnumerable<string> ColumnsOf() =>
        typeof(T).GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanWrite && (p.PropertyType == typeof(string) || p.PropertyType == typeof(int) || p.PropertyType == typeof(bool)
                                       || p.PropertyType == typeof(float) || p.PropertyType == typeof(double) || p.PropertyType == typeof(decimal)))
            .Select(p => p.Name);

    /// <summary>Reads a table from its text (<paramref name="name"/> names it in messages).</summary>
    public static List<T> Parse(string text, string name) => Parse(text, name, quiet: false, out _);

    private static List<T> Parse(string text, string name, bool quiet, out string[] header)
    {
        text = text.Trim().Replace("\r", "", StringComparison.Ordinal) + "\n";
        var lines = text.Split('\n').ToList();
        header = lines[0].Split(',');
        lines.RemoveAt(0);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var column in header)
            if (!seen.Add(column)) throw new MasterTableException(name, $"column \"{column}\" is named twice");

        JoinOpen(lines, "\n", name);
        var records = new List<T>();
        for (var i = 0; i < lines.Count; i++)
        {
            try { ParseLine(lines[i], header, records, quiet); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new MasterTableException(name, $"{e.Message}, in row {records.Count + 1}", e);
            }
        }
        return records;
    }

    private static void ParseLine(string line, string[] header, List<T> records, bool quiet)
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
            if (quiet) return;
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
                    if (tableName is not null) throw new MasterTableException(tableName, "a quote is left open at the end");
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

/// <summary>A table of the install that cannot be used: <see cref="Why"/> says what is wrong with <see cref="FilePath"/>.</summary>
public sealed class MasterTableException(string filePath, string why, Exception? inner = null)
    : Exception($"master table {filePath}: {why}", inner)
{
    public string FilePath { get; } = filePath;
    public string Why { get; } = why;
}

/// <summary>Base of every table manager: a scene object with no behaviour of its own.</summary>
public abstract class MasterManager : Component
{
}

/// <summary>
/// What every table manager does: the class-level <c>Instance</c>, created on first use and kept across scenes,
/// loads its table when it is created. A table that cannot be used is logged once (the start of the game has
/// already refused a damaged install, so this is the path of a run without that check) and leaves the table
/// empty; lookups then answer with an empty record rather than fail.
/// </summary>
public abstract class MasterManager<TSelf, TTable, TRecord> : MasterManager
    where TSelf : MasterManager<TSelf, TTable, TRecord>, new()
    where TTable : MasterTableBase<TRecord>, new()
    where TRecord : MasterBase, new()
{
    public TTable table = new();

    public static TSelf Instance => ClassInstance<TSelf>.Get(persistent: true);

    protected override void Awake()
    {
        ClassInstance<TSelf>.Register((TSelf)this);
        try { Load(table); }
        catch (MasterTableException e) { Log.Error(MasterTables.Unusable(GameObject.Engine.Resources.Root, e)); }
    }

    protected override void OnDestroy() => ClassInstance<TSelf>.Unregister((TSelf)this);

    /// <summary>Calls the table's own <c>Load()</c> (each table knows its file).</summary>
    protected abstract void Load(TTable t);

    /// <summary>The first record that matches, else the first of the table with a debug line naming the id.</summary>
    protected TRecord FirstOrFirstRow(Func<TRecord, bool> match, string what, int id)
    {
        foreach (var m in table.All) if (match(m)) return m;
        Log.Info(what + " " + id.ToString(CultureInfo.InvariantCulture) + " is not found!!!");
        return table.All.Count > 0 ? table.All[0] : new TRecord();
    }
}

/// <summary>The game's own tables, checked together before the window opens.</summary>
public static class MasterTables
{
    private static readonly Action<Resources>[] Installed =
    {
        r => new BgmMasterTable().Load(r, BgmMasterTable.FilePath, quiet: true),
        r => new EnvironmentMasterTable().Load(r, EnvironmentMasterTable.FilePath, quiet: true),
        r => new MotionMasterTable().Load(r, MotionMasterTable.FilePath, quiet: true),
        r => new ShopMasterTable().Load(r, ShopMasterTable.FilePath, quiet: true),
        r => new StringMasterTable().Load(r, StringMasterTable.FilePath, quiet: true),
        r => new VideoRewardPointMasterTable().Load(r, VideoRewardPointMasterTable.FilePath, quiet: true),
    };

    /// <summary>
    /// The sentence for the player about the first table under <paramref name="resourceDirectory"/> that cannot be
    /// used, or null when all can. A row dropped for its length is not a reason (the game plays on without it), and
    /// its warning is kept for the real load rather than printed twice.
    /// </summary>
    public static string? FindUnusable(string resourceDirectory)
    {
        var resources = new Resources(resourceDirectory);
        foreach (var load in Installed)
        {
            try { load(resources); }
            catch (MasterTableException e) { return Unusable(resources.Root, e); }
        }
        return null;
    }

    /// <summary>One sentence: which file, what is wrong, and that a reinstall mends it.</summary>
    public static string Unusable(string resourceDirectory, MasterTableException e) =>
        $"The game's table {Path.Combine(resourceDirectory, e.FilePath)}.csv cannot be used ({e.Why}): reinstall Zundle.";
}
