/*
 * Keeps the account password in the freedesktop secret service and pairs that store with a second
 * one. TryConnect opens the bus connection and a session on it; the other calls need both, and the
 * session path goes along with each secret written or read. Save, Load and Delete build D-Bus
 * messages by hand and block the calling thread until the reply comes or time runs out. They turn
 * bus errors and timeouts into false, null or a log line, and FallbackCredentialStore goes on to
 * its second store on false or null.
 */
using System.Text;
using Countersteer.Engine;
using Tmds.DBus.Protocol;

namespace Countersteer.Game.Platform;

/// <summary>
/// The remembered password in the desktop's secret service (the freedesktop Secret Service on the session
/// bus), in the default collection under the game's attributes. Only an unlocked collection is used: a store
/// that would need to prompt counts as unavailable, and the caller falls back to its file.
/// </summary>
public sealed class SecretServiceStore : ICredentialStore, IDisposable
{
    const string Bus = "org.freedesktop.secrets", ServicePath = "/org/freedesktop/secrets";
    const string ServiceIface = "org.freedesktop.Secret.Service", ItemIface = "org.freedesktop.Secret.Item";
    const string DefaultCollection = "/org/freedesktop/secrets/aliases/default";
    /// <summary>
    /// Holds for one call, not for a whole operation: a Save that finds one old item makes three
    /// calls (search, delete, create) and can block for nearly 9 seconds.
    /// </summary>
    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(3);

    readonly DBusConnection connection;
    readonly ObjectPath session;

    SecretServiceStore(DBusConnection connection, ObjectPath session)
    {
        this.connection = connection;
        this.session = session;
    }

    /// <summary>Connects to the session bus's secret service, or null (with the cause in the log) when there is none.</summary>
    public static SecretServiceStore? TryConnect()
    {
        string? address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        DBusConnection? c = null;
        try
        {
            c = new DBusConnection(address);
            Wait(c.ConnectAsync().AsTask());
            var session = Wait(OpenSession(c));
            return new SecretServiceStore(c, session);
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or TimeoutException or IOException or InvalidOperationException)
        {
            Log.Info($"no desktop secret service ({e.Message}); the remembered password goes to an encrypted file");
            // No store has taken over the connection yet, so it is closed here.
            c?.Dispose();
            return null;
        }
    }

    static T Wait<T>(Task<T> t)
    {
        // The cast picks the overload without a result; without it this method would call itself
        // without end.
        Wait((Task)t);
        return t.GetAwaiter().GetResult();
    }

    /// <summary>Waits a bounded time; a failed call rethrows its own exception, not an aggregate.</summary>
    static void Wait(Task t)
    {
        // A timeout only ends the waiting: nothing cancels the call.
        if (!((IAsyncResult)t).AsyncWaitHandle.WaitOne(CallTimeout)) throw new TimeoutException("the secret service did not answer");
        t.GetAwaiter().GetResult();
    }

    static Task<ObjectPath> OpenSession(DBusConnection c)
    {
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Bus, ServicePath, ServiceIface, "OpenSession", "sv");
        // The plain algorithm sets up no cipher, so Save sends the password as its UTF-8 bytes and
        // Load decodes them directly.
        w.WriteString("plain");
        w.WriteVariantString("");
        return c.CallMethodAsync(w.CreateMessage(), (m, _) =>
        {
            var r = m.GetBodyReader();
            // The variant comes before the session path in the reply and is read only to move the
            // reader past it.
            r.ReadVariantValue();
            return r.ReadObjectPath();
        });
    }

    /// <summary>
    /// Save and Search share these attributes, so a changed name or value here would leave items
    /// stored earlier unfound. A null email writes just the two common entries, which match the
    /// items of every account.
    /// </summary>
    static void WriteAttributes(ref MessageWriter w, string? email)
    {
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart(); w.WriteString("application"); w.WriteString("countersteer");
        w.WriteDictionaryEntryStart(); w.WriteString("kind"); w.WriteString("account-password");
        if (email is not null) { w.WriteDictionaryEntryStart(); w.WriteString("account"); w.WriteString(email); }
        w.WriteDictionaryEnd(d);
    }

    /// <summary>The game's unlocked items (for <paramref name="email"/>, or all when null).</summary>
    ObjectPath[] Search(string? email)
    {
        // Disposed by hand, because C# does not let a using variable be passed by ref, as
        // WriteAttributes needs.
        var w = connection.GetMessageWriter();
        MessageBuffer message;
        try
        {
            w.WriteMethodCallHeader(Bus, ServicePath, ServiceIface, "SearchItems", "a{ss}");
            WriteAttributes(ref w, email);
            message = w.CreateMessage();
        }
        finally { w.Dispose(); }
        // SearchItems replies with two arrays, unlocked items and then locked ones; reading just
        // the first leaves the locked ones out.
        return Wait(connection.CallMethodAsync(message, (m, _) => m.GetBodyReader().ReadArrayOfObjectPath()));
    }

    public bool Save(string email, string password)
    {
        try
        {
            // CreateItem replaces only an item with equal attributes, so passwords of other
            // accounts have to be removed first. Delete logs bus errors and timeouts itself, so
            // they do not stop the create.
            Delete();
            var writer = connection.GetMessageWriter();
            MessageBuffer message;
            try
            {
                // The body must follow this signature in order: the properties, the secret as a
                // structure (session, parameters, value, content type), then the replace flag.
                writer.WriteMethodCallHeader(Bus, DefaultCollection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b");
                var props = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Label");
                writer.WriteVariantString("Countersteer account");
                writer.WriteDictionaryEntryStart();
                writer.WriteString("org.freedesktop.Secret.Item.Attributes");
                writer.WriteSignature("a{ss}");
                WriteAttributes(ref writer, email);
                writer.WriteDictionaryEnd(props);
                writer.WriteStructureStart();
                writer.WriteObjectPath(session);
                writer.WriteArray(Array.Empty<byte>());
                writer.WriteArray(Encoding.UTF8.GetBytes(password));
                writer.WriteString("text/plain");
                writer.WriteBool(true);
                message = writer.CreateMessage();
            }
            finally { writer.Dispose(); }
            var prompt = Wait(connection.CallMethodAsync(message, (m, _) =>
            {
                var r = m.GetBodyReader();
                // The new item's path comes first and is skipped; the second path is the prompt,
                // with "/" meaning that none is needed.
                r.ReadObjectPath();
                return r.ReadObjectPath().ToString();
            }));
            if (prompt != "/")
            {
                Log.Warning("the desktop secret service is locked; the remembered password goes to an encrypted file");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or TimeoutException)
        {
            Log.Warning($"the desktop secret service did not keep the password ({e.Message})");
            return false;
        }
    }

    public string? Load(string email)
    {
        try
        {
            // The body returns at once, so only the first match is read; no match falls through to
            // null.
            foreach (var item in Search(email))
            {
                using var w = connection.GetMessageWriter();
                w.WriteMethodCallHeader(Bus, item.ToString(), ItemIface, "GetSecret", "o");
                w.WriteObjectPath(session);
                return Wait(connection.CallMethodAsync(w.CreateMessage(), (m, _) =>
                {
                    var r = m.GetBodyReader();
                    // The reply is a single structure. Session path and parameters are skipped to
                    // reach the value; the content type after it is left unread.
                    r.AlignStruct();
                    r.ReadObjectPath();
                    r.ReadArrayOfByte();
                    return Encoding.UTF8.GetString(r.ReadArrayOfByte());
                }));
            }
            return null;
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or TimeoutException)
        {
            Log.Warning($"the desktop secret service did not give the password back ({e.Message})");
            return null;
        }
    }

    public void Delete()
    {
        try
        {
            // Null selects the items of every account. The first failed call ends the loop,
            // leaving the items after it in place.
            foreach (var item in Search(null))
            {
                using var w = connection.GetMessageWriter();
                w.WriteMethodCallHeader(Bus, item.ToString(), ItemIface, "Delete");
                Wait(connection.CallMethodAsync(w.CreateMessage()));
            }
        }
        catch (Exception e) when (e is DBusConnectionException or DBusErrorReplyException or TimeoutException)
        {
            Log.Warning($"the desktop secret service did not remove the password ({e.Message})");
        }
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>The secret service first; its file fallback when it cannot keep or has not kept the password. Delete clears both.</summary>
public sealed class FallbackCredentialStore(ICredentialStore primary, ICredentialStore fallback) : ICredentialStore
{
    public bool Save(string email, string password)
    {
        // Clearing the second store keeps an older password there from coming back through Load
        // once the first store returns null.
        if (primary.Save(email, password)) { fallback.Delete(); return true; }
        return fallback.Save(email, password);
    }

    public string? Load(string email) => primary.Load(email) ?? fallback.Load(email);

    public void Delete()
    {
        primary.Delete();
        fallback.Delete();
    }
}
