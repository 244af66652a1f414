using System.Numerics;

namespace Countersteer.Engine.Storage;

/// <summary>
/// Static calls over one preference store. Each facade type (<see cref="SecurePrefs"/>, <see cref="PlainPrefs"/>)
/// gets its own store, because static fields of a generic type are kept per type argument.
/// </summary>
public abstract class PrefsFacade<TSelf> where TSelf : PrefsFacade<TSelf>
{
    private protected PrefsFacade() { }

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);
    /// <summary>Kept with 8 bits per channel: reads back as multiples of 1/255.</summary>
    public static void SetColor(string key, Color value) => Store.SetColor(key, value);
    /// <summary>Absent: transparent black.</summary>
    public static Color GetColor(string key) => Store.GetColor(key);
    public static Color GetColor(string key, Color defaultValue) => Store.GetColor(key, defaultValue);
    public static void SetVector2(string key, Vector2 value) => Store.SetVector2(key, value);
    public static Vector2 GetVector2(string key) => Store.GetVector2(key);
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Store.GetVector2(key, defaultValue);
    public static void SetVector3(string key, Vector3 value) => Store.SetVector3(key, value);
    public static Vector3 GetVector3(string key) => Store.GetVector3(key);
    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Store.GetVector3(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes now. The game need not call it for correctness (reads come from memory); scene changes and exit do, for durability.</summary>
    public static bool Flush() => current?.Flush() ?? true;

    /// <summary>The store behind the facade; opened in <see cref="DataFolder.Path"/> on first use unless <see cref="DataFolder"/> was initialised.</summary>
    public static PreferenceStore Store
    {
        get
        {
            var s = Volatile.Read(ref current);
            if (s != null) return s;
            DataFolder.EnsureInitialised();
            return Volatile.Read(ref current)!;
        }
    }

    internal static bool IsAttached => Volatile.Read(ref current) != null;

    /// <summary>
    /// Puts <paramref name="standIn"/> behind the facade (the current store is flushed first) until the returned
    /// handle is disposed, which closes the stand-in and puts the store back. Nothing written meanwhile reaches it.
    /// </summary>
    public static IDisposable Substitute(PreferenceStore standIn)
    {
        var kept = Store;
        kept.Flush();
        Interlocked.Exchange(ref current, standIn);
        return new Handback(kept, standIn);
    }

    sealed class Handback(PreferenceStore kept, PreferenceStore standIn) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            // Only when the stand-in is still in place: a shutdown meanwhile closed it and wants no store back.
            if (Interlocked.CompareExchange(ref current, kept, standIn) == standIn) standIn.Dispose();
        }
    }

    /// <summary>Replaces the store behind the facade; the previous one is flushed and closed.</summary>
    internal static void Attach(PreferenceStore? store)
    {
        var old = Interlocked.Exchange(ref current, store);
        if (old != null && !ReferenceEquals(old, store)) old.Dispose();
    }

    static PreferenceStore? current;
}
