/*
 * Starts the account service, or creates one coupon when the first argument is "create-coupon".
 * Both paths build the same host from command-line settings and migrate the database before using
 * it, so a coupon can be created on a fresh database. The coupon path takes its services from the
 * host without running it, and reports its result as an exit code: 0 created, 1 refused, 2 usage.
 */
using Countersteer.Backend;
using Countersteer.Backend.Apis;
using Countersteer.Backend.Data;

// "create-coupon --class 300K [--uses N] [--code CODE]" is the admin command; anything else runs the service.
if (args.Length > 0 && args[0] == "create-coupon")
    return await AdminCommands.CreateCoupon(args[1..]);

var app = BackendHost.Build(args);
await BackendHost.MigrateAsync(app);
await app.RunAsync();
return 0;

static class AdminCommands
{
    public static async Task<int> CreateCoupon(string[] args)
    {
        string? itemClass = null, code = null;
        int uses = 1;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value so the loop's own i++ steps past it: with "--class 300K
            // --uses 5", i goes 0, 1, then 2. At the end of the list it returns null and leaves i
            // alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--class": itemClass = Next(); break;
                case "--code": code = Next(); break;
                case "--uses" when int.TryParse(Next(), out int u): uses = u; break;
                // Unrecognised arguments are kept for the host builder, which is how the command
                // accepts the service's settings.
                default: rest.Add(args[i]); break;
            }
        }
        if (itemClass is null)
        {
            Console.Error.WriteLine("usage: create-coupon --class ITEMCLASS [--uses N] [--code CODE] (settings as for the service)");
            return 2;
        }
        var app = BackendHost.Build(rest.ToArray());
        await BackendHost.MigrateAsync(app);
        try
        {
            var created = await CouponsApi.CreateAsync(app.Services.GetRequiredService<Database>(), itemClass, uses, code, TimeProvider.System);
            Console.WriteLine(created);
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("create-coupon: " + e.Message);
            return 1;
        }
    }
}

public partial class Program;
