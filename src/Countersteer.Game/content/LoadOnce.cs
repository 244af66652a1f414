namespace Countersteer.Game.Content;

/// <summary>
/// A content file read once, by whichever thread asks first (start-up reads the catalogues on a worker while the
/// window opens); a thread that asks meanwhile waits for that read instead of doing its own. A failure is not
/// kept: the next ask reads the file again, so a repaired install loads without a restart.
/// </summary>
public sealed class LoadOnce<T>(Func<T> load) where T : class
{
    readonly object gate = new();
    T? value;

    public T Value
    {
        get
        {
            if (Volatile.Read(ref value) is { } v) return v;
            lock (gate)
            {
                if (value is null) Volatile.Write(ref value, load());
                return value!;
            }
        }
    }
}
