using System.Collections;
using Zundle.Platform;
using Zundle.Platform.Storage;

namespace Zundle.Foundation;

/// <summary>
/// The one door to the saved state. Every key lives under the folder "kvs/"; every typed read is served from a
/// cache after its first load; a damaged or mistyped entry is deleted, reported once as "DataBroken" and
/// replaced by the caller's default, so a bad save never stops the game; integer and record writes may be
/// deferred by <see cref="LAZY_SECOND"/> so that a burst of changes costs one disk write. The scene object
/// exists only to run those deferred saves.
/// </summary>
public sealed class SaveWrapper : SceneSingleton<SaveWrapper>
{
    public const string FOLDER_PATH = "kvs/";

    /// <summary>Delay of a deferred save, in seconds.</summary>
    public const float LAZY_SECOND = 3.0f;

    private static Dictionary<string, bool> boolDic = new();
    private static Dictionary<string, int> intDic = new();
    private static Dictionary<string, float> floatDic = new();
    private static Dictionary<string, string> stringDic = new();
    private static Dictionary<string, DateTime> dateTimeDic = new();
    private static Dictionary<string, List<string>> stringListDic = new();
    private static Dictionary<string, List<int>> intListDic = new();
    private static Dictionary<string, object?> classHash = new();

    /// <summary>Pending deferred saves: integer saves under "kvs/" + key, record saves under the bare key.</summary>
    private static Dictionary<string, Coroutine> lazyActionDict = new();

    /// <summary>The span computed by the last <see cref="GetPassedSec"/>.</summary>
    public static TimeSpan passedTime;

    static SaveWrapper() => Engine.OnNewProcess(() =>
    {
        boolDic = new();
        intDic = new();
        floatDic = new();
        stringDic = new();
        dateTimeDic = new();
        stringListDic = new();
        intListDic = new();
        classHash = new();
        lazyActionDict = new();
        passedTime = TimeSpan.Zero;
    });

    protected override void Awake()
    {
        // Deferred saves belong to this object: keep it across scene changes so that none is dropped on the way.
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>The engine's store; opened in the player's folder if the set-up has not done so.</summary>
    private static IKeyValueStore Store =>
        Engine.Current.TryGetService<IKeyValueStore>() ?? SqliteKeyValueStore.OpenFor(Engine.Current);

    private static DateTime Now => Engine.Current.Clock.Now;

    private static string Path(string key) => FOLDER_PATH + key;

    // ---- reads -------------------------------------------------------------------------------------------

    public static bool HasKey(string key) => Store.HasKey(Path(key));

    public static bool GetBool(string key) => Get(boolDic, key, false);

    public static int GetInt(string key, int defaultValue) => Get(intDic, key, defaultValue);

    public static float GetFloat(string key, float defaultValue) => Get(floatDic, key, defaultValue);

    public static string GetString(string key, string defaultValue)
    {
        if (stringDic.TryGetValue(key, out var cached)) return cached;
        if (!HasKey(key)) return defaultValue;
        Log.Info("[SaveWrapper]getString key:" + key);
        if (Store.TryLoad<string>(Path(key), out var value) && value is not null)
        {
            stringDic[key] = value;
            return value;
        }
        Broken(key);
        return defaultValue;
    }

    /// <summary>The stored date; a missing one is written first (now, or the minimum date) and then returned.</summary>
    public static DateTime GetDate(string key, bool isDefaultNow)
    {
        if (dateTimeDic.TryGetValue(key, out var cached)) return cached;
        if (!HasKey(key))
        {
            if (isDefaultNow) SetDateNow(key);
            else ResetDate(key);
            return GetDate(key, false);
        }
        if (Store.TryLoad<DateTime>(Path(key), out var value))
        {
            dateTimeDic[key] = value;
            return value;
        }
        Broken(key);
        return GetDate(key, isDefaultNow);
    }

    /// <summary>Seconds from the stored date to now (the span is kept in <see cref="passedTime"/>).</summary>
    public static double GetPassedSec(string key, bool isDefaultNow)
    {
        var date = GetDate(key, isDefaultNow);
        passedTime = Now - date;
        return passedTime.TotalSeconds;
    }

    public static List<string> GetStringList(string key) => GetList(stringListDic, key);

    public static List<int> GetIntList(string key) => GetList(intListDic, key);

    /// <summary>A list of records, loaded from the store on every call (no cache).</summary>
    public static List<T> GetList<T>(string key) where T : class, ISaveRecord<T>
    {
        if (!HasKey(key)) return new List<T>();
        var records = new List<T>();
        if (Store.TryLoadList<byte[]>(Path(key), out var encoded))
        {
            foreach (var bytes in encoded)
            {
                if (!SaveRecordCodec.TryDeserialize<T>(bytes, out var record)) { records = null; break; }
                records.Add(record!);
            }
            if (records is not null) return records;
        }
        Broken(key);
        return new List<T>();
    }

    /// <summary>The record saved under <paramref name="prefKey"/>, or null when there is none or it cannot be read.</summary>
    public static T? GetClass<T>(string prefKey) where T : class, ISaveRecord<T>
    {
        if (classHash.TryGetValue(prefKey, out var cached)) return cached as T;
        if (!HasKey(prefKey))
        {
            Log.Info("[SaveWrapper]prefKey:" + prefKey + ": not has key, return default");
            return null;
        }
        var text = GetString(prefKey, "");
        // GetString has already deleted and reported an entry that is not a text: one report is enough.
        if (!stringDic.ContainsKey(prefKey)) return null;
        byte[]? bytes = null;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { }
        if (bytes is not null && SaveRecordCodec.TryDeserialize<T>(bytes, out var record))
        {
            classHash[prefKey] = record;
            return record;
        }
        Broken(prefKey);
        return null;
    }

    private static TValue Get<TValue>(Dictionary<string, TValue> cache, string key, TValue defaultValue)
    {
        if (cache.TryGetValue(key, out var cached)) return cached;
        if (!HasKey(key)) return defaultValue;
        if (Store.TryLoad<TValue>(Path(key), out var value))
        {
            cache[key] = value;
            return value;
        }
        Broken(key);
        return defaultValue;
    }

    private static List<TValue> GetList<TValue>(Dictionary<string, List<TValue>> cache, string key)
    {
        if (cache.TryGetValue(key, out var cached)) return cached;
        if (!HasKey(key)) return new List<TValue>();
        if (Store.TryLoadList<TValue>(Path(key), out var value))
        {
            cache[key] = value;
            return value;
        }
        Broken(key);
        return new List<TValue>();
    }

    private static void Broken(string key)
    {
        DeleteKey(key);
        SendBrokenDataLog(key);
    }

    // ---- writes ------------------------------------------------------------------------------------------

    public static void SetBool(string key, bool value)
    {
        Store.Save(Path(key), value);
        boolDic[key] = value;
    }

    public static void SetFloat(string key, float value)
    {
        Store.Save(Path(key), value);
        floatDic[key] = value;
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Save(Path(key), value);
        stringDic[key] = value;
    }

    public static void SetDate(string key, DateTime value)
    {
        Store.Save(Path(key), value);
        dateTimeDic[key] = value;
    }

    public static void SetStringList(string key, List<string> list)
    {
        Store.SaveList<string>(Path(key), list);
        stringListDic[key] = list;
    }

    public static void SetIntList(string key, List<int> list)
    {
        Store.SaveList<int>(Path(key), list);
        intListDic[key] = list;
    }

    /// <summary>Sets the integer; a lazy write reaches the store <see cref="LAZY_SECOND"/> after the first of a burst, with the last value.</summary>
    public static void SetInt(string key, int value, bool lazy)
    {
        intDic[key] = value;
        var name = Path(key);
        if (!lazy)
        {
            // The pending step would later write whatever the cache holds then, which after a ClearAllDic is the
            // store's older value: the newest write has to win, so the step goes.
            CancelLazy(name);
            Store.Save(name, value);
            return;
        }
        if (lazyActionDict.ContainsKey(name)) return;
        lazyActionDict[name] = lazyAction(LAZY_SECOND, () =>
        {
            lazyActionDict.Remove(name);
            Store.Save(name, GetInt(key, 0));
        });
    }

    /// <summary>Sets the record (the very object is cached) and saves it now, or deferred when <paramref name="lazy"/>.</summary>
    public static void SetClass<T>(string prefKey, T serializableObject, bool lazy) where T : class, ISaveRecord<T>
    {
        ArgumentNullException.ThrowIfNull(serializableObject);
        classHash[prefKey] = serializableObject;
        if (!lazy)
        {
            CancelLazy(prefKey);
            SetClassToKVS<T>(prefKey);
            return;
        }
        if (lazyActionDict.ContainsKey(prefKey)) return;
        lazyActionDict[prefKey] = lazyAction(LAZY_SECOND, () =>
        {
            lazyActionDict.Remove(prefKey);
            SetClassToKVS<T>(prefKey);
        });
    }

    /// <summary>Stops and forgets the deferred save registered under <paramref name="name"/>, if there is one.</summary>
    private static void CancelLazy(string name)
    {
        if (lazyActionDict.Remove(name, out var pending)) pending.Stop();
    }

    /// <summary>Writes the cached record of <paramref name="prefKey"/> to the store as Base64 text.</summary>
    public static void SetClassToKVS<T>(string prefKey) where T : class, ISaveRecord<T>
    {
        Log.Info("[SaveWrapper]SetClassToKVS preKey:" + prefKey + " called");
        var record = GetClass<T>(prefKey);
        Log.Info(record?.ToString() ?? "null");
        if (record is null) return; // nothing cached or readable under that key: nothing to write
        SetString(prefKey, Convert.ToBase64String(SaveRecordCodec.Serialize(record)));
    }

    /// <summary>Stores a list of records (list first, key second); no cache.</summary>
    public static void SetList<T>(List<T> list, string key) where T : class, ISaveRecord<T>
    {
        ArgumentNullException.ThrowIfNull(list);
        Store.SaveList<byte[]>(Path(key), list.Select(SaveRecordCodec.Serialize).ToList());
    }

    public static void SetDateNow(string key) => SetDate(key, Now);

    public static void ResetDate(string key) => SetDate(key, DateTime.MinValue);

    public static void ToggleBool(string key) => SetBool(key, !GetBool(key));

    public static void AttachInt(string key, int value) => SetInt(key, GetInt(key, 0) + value, false);

    public static void DetachInt(string key, int value) => SetInt(key, GetInt(key, 0) - value, false);

    public static void IncrementInt(string key) => AttachInt(key, 1);

    public static void DecrementInt(string key) => DetachInt(key, 1);

    // ---- deletion and housekeeping -----------------------------------------------------------------------

    /// <summary>Deletes the entry; every getter of <paramref name="key"/> reads its default afterwards.</summary>
    public static void DeleteKey(string key)
    {
        // A deferred save left running would bring the entry back when it fires.
        CancelLazy(Path(key));
        CancelLazy(key);
        Store.Delete(Path(key));
        ClearAllDic();
        intListDic.Remove(key);
        classHash.Remove(key);
    }

    /// <summary>Deletes every entry of the folder (the debug panel's reset); nothing cached or pending survives it.</summary>
    public static void DeleteAll()
    {
        ForgetAll();
        var store = Store;
        foreach (var name in store.ListNames(FOLDER_PATH)) store.Delete(name);
    }

    /// <summary>
    /// Forgets everything read or waiting to be written, after the whole save was replaced underneath: the deferred
    /// saves are dropped (they hold values of the save that went) and every read goes to the store again.
    /// </summary>
    public static void ForgetAll()
    {
        foreach (var pending in lazyActionDict.Values) pending.Stop();
        lazyActionDict.Clear();
        intDic.Clear(); // ClearAllDic keeps the values still waiting for their deferred save; none is waiting now
        ClearAllDic();
        intListDic.Clear();
        classHash.Clear();
    }

    public static void ClearAllDic()
    {
        boolDic.Clear();
        // An integer whose deferred save has not run yet exists only here: emptying it would let the step write
        // the store's older value and every read see that one.
        var waiting = intDic.Where(p => lazyActionDict.ContainsKey(Path(p.Key))).ToList();
        intDic.Clear();
        foreach (var (key, value) in waiting) intDic[key] = value;
        floatDic.Clear();
        stringDic.Clear();
        dateTimeDic.Clear();
        stringListDic.Clear();
    }

    /// <summary>Nothing to do: every write that is not deferred is already in the store.</summary>
    public static void Save() { }

    public static void SendBrokenDataLog(string key)
    {
        AnalyticsManager.Instance.SendEvent("DataBroken", "key", key, "user_id", GlobalSaveDataManager.GetUserId(),
            AnalyticsManager.SEND_TYPE.GOOGLE);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="waitTime"/> seconds, on the SaveWrapper object.</summary>
    private static Coroutine lazyAction(float waitTime, Action action) => Instance.StartCoroutine(LazyRoutine(waitTime, action));

    private static IEnumerator LazyRoutine(float waitTime, Action action)
    {
        yield return Wait.Seconds(waitTime);
        action();
    }
}
