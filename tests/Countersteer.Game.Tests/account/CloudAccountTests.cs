/*
 * Drives AccountControl through sign-in, account switching, registration and password recovery
 * against a backend started for each test on loopback, with its data in a temporary folder.
 * InitializeAsync starts the service before the clients, which need its address, and then builds
 * the headless game, where loading Menu creates a controller that uses the client. Tests act
 * through Account and wait with RunUntil, because answers come from another thread while frames
 * run. CloudAccount prepares accounts and CloudStats reads them back over a separate HTTP client,
 * so the service's state is checked apart from the game's.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Countersteer.Backend;
using Countersteer.Backend.Contracts;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Countersteer.Game.Tests.Account;

/// <summary>The account flows of the game against the real account service on loopback (a fresh SQLite file).</summary>
[Collection("Engine")]
public sealed class CloudAccountTests : IAsyncLifetime
{
    const int Menu = 1;
    readonly PreferenceStore store = PreferenceStore.CreateInMemory();
    readonly TempDir dir = new();
    /// <summary>
    /// Kept in a field as well as in Credentials.Current, so that tests can read which password the
    /// game remembered.
    /// </summary>
    readonly MemoryCredentialStore credentials = new();
    WebApplication service = null!;
    Uri address = null!;
    HeadlessHost host = null!;
    HttpBackendClient client = null!;
    readonly HttpClient http = new();
    int controllersBuilt;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the real address can be read only after
        // StartAsync.
        service = BackendHost.Build(["--urls", "http://127.0.0.1:0"], o => { o.DataDir = dir.Path; o.PasswordIterations = 1000; });
        await BackendHost.MigrateAsync(service);
        await service.StartAsync();
        address = BackendHost.Address(service);
        http.BaseAddress = address;
        // Static state, so it is set before a controller can start and swapped for a fresh store
        // in DisposeAsync.
        Credentials.Current = credentials;
        client = new HttpBackendClient(address);
        host = new HeadlessHost(seed: 3, registerScenes: () => SceneManager.Register(Menu, "Menu", _ => BuildController()));
    }

    public async Task DisposeAsync()
    {
        // The order matters: the game stops before its clients, the clients before the service,
        // and the folder goes last because the service keeps its data there.
        host.Dispose();
        AccountControl.instance = null;
        Credentials.Current = new MemoryCredentialStore();
        client.Dispose();
        http.Dispose();
        store.Dispose();
        await service.StopAsync();
        await service.DisposeAsync();
        dir.Dispose();
    }

    void BuildController()
    {
        controllersBuilt++;
        new GameObject("Account").AddComponent<AccountControl>(c =>
        {
            c.UseRecord(new ProgressRecord(store));
            c.backend = client;
            c.allCars = [true, false, false, false];
            c.allLevels = [true, false, false];
            c.logText = new GameObject("LogText").AddComponent<Countersteer.Engine.UI.Text>();
        });
    }

    /// <summary>
    /// Looked up on each use instead of being stored, because a test can end one controller and get
    /// another, as the registration test does.
    /// </summary>
    AccountControl Account => AccountControl.instance!;

    /// <summary>Runs frames until <paramref name="done"/> holds; the answers come from another thread.</summary>
    void RunUntil(Func<bool> done, string what)
    {
        // The ten seconds cover the whole wait. The deadline is checked before each frame, so a
        // lost answer fails the test with the name of the awaited step instead of hanging it.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            host.Run(1);
            Thread.Sleep(2);
        }
        host.Run(3); // answers of calls started on the way (profile, rank) land too
        // Twenty frames at least 5 ms apart add 100 ms or more of real time; frames run back to
        // back would give an answer on another thread hardly any time to arrive.
        for (int i = 0; i < 20; i++) { Thread.Sleep(5); host.Run(1); }
    }

    /// <summary>An account made straight on the service, with cloud data of its own.</summary>
    async Task<(string Email, string Id, string Token)> CloudAccount(int coins, int score, string? cars)
    {
        // A new GUID per call keeps the accounts of a test apart when it makes two.
        string email = $"p{Guid.NewGuid():N}@example.test";
        var r = await http.PostAsJsonAsync("auth/register", new RegisterRequest(email, "secret-pass", "cloud_player"));
        var s = (await r.Content.ReadFromJsonAsync<SessionResult>())!;
        await Send(s.SessionToken, HttpMethod.Put, "statistics", new UpdateStatisticsRequest([new("PlayerCoins", coins), new("PlayerScore", score)]));
        // With null cars the account has statistics but no user data. Otherwise a Youtube flag
        // goes along, which the first sign-in test expects to find in the local store.
        if (cars is not null) await Send(s.SessionToken, HttpMethod.Put, "userdata", new UpdateUserDataRequest(new() { ["Cars"] = cars, ["Youtube"] = "True" }));
        return (email, s.PlayerId, s.SessionToken);
    }

    /// <summary>
    /// Throws on a status other than success, so a failed setup ends the test here and not in a
    /// later, misleading assert.
    /// </summary>
    async Task Send(string token, HttpMethod method, string path, object body)
    {
        var m = new HttpRequestMessage(method, path) { Content = JsonContent.Create(body) };
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        (await http.SendAsync(m)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Asks the service with the player's own token, so asserts see what was really saved there and
    /// not the game's copy of it.
    /// </summary>
    async Task<Dictionary<string, int>> CloudStats(string token)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, "statistics");
        m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var r = await (await http.SendAsync(m)).Content.ReadFromJsonAsync<StatisticsResult>();
        return r!.Statistics.ToDictionary(s => s.Name!, s => s.Value);
    }

    /// <summary>
    /// Fills the form fields and presses login. It returns before the answer has been handled, so
    /// callers follow it with RunUntil.
    /// </summary>
    void SignIn(string email, string password = "secret-pass")
    {
        Account.GetUserEmail(email);
        Account.GetUserPassword(password);
        Account.OnClickLogin();
    }

    [Fact]
    public async Task First_sign_in_on_a_device_resets_reloads_and_takes_the_cloud_progress()
    {
        var cloud = await CloudAccount(coins: 4200, score: 17, cars: "0110");
        // The device has progress and a setting but no stored player id. The 900 coins must give
        // way to the cloud's 4200, and the setting must vanish with the reset.
        store.SetInt(StoredKeys.PlayerCoins, 900);
        store.SetString(StoredKeys.Sensitivity, "local setting");
        host.LoadScene(Menu);
        host.Run(2);
        var account = Account;

        SignIn(cloud.Email);
        // Statistics and user data arrive as separate answers that set a flag each, so coins and
        // cars can be compared only once both flags are True.
        RunUntil(() => store.GetString(StoredKeys.GetUserData) == StoredKeys.True && store.GetString(StoredKeys.GetStatistics) == StoredKeys.True, "the downloads");

        Assert.Same(account, Account); // the reloaded menu's own controller gave way
        // The first build came from the test's own load, so the second proves that the sign-in
        // reloaded the menu.
        Assert.Equal(2, controllersBuilt);
        Assert.Equal((4200, 17), (account.PlayerCoins, account.PlayerScore));
        Assert.Equal("0110", account.CarsDataToString()); // the device's starting car was cleared by "0"
        Assert.False(store.HasKey(StoredKeys.Sensitivity));
        Assert.Equal(cloud.Id, store.GetString(StoredKeys.PlayerId));
        Assert.Equal(StoredKeys.True, store.GetString(StoredKeys.Youtube));
        // Rank 1, because the fresh database holds no other account.
        Assert.Equal(1, account.userDisplayRank);
        Assert.Equal("cloud_player", account.userDisplayName);
        Assert.Equal(4200, (await CloudStats(cloud.Token))["PlayerCoins"]); // the download is saved back as it came
    }

    [Fact]
    public async Task The_same_account_again_keeps_the_local_progress_and_uploads_it()
    {
        var cloud = await CloudAccount(coins: 10, score: 1, cars: null);
        // A matching player id and both flags at True are what an earlier sign-in with this
        // account leaves behind, so the local 777 must win over the cloud's 10.
        store.SetString(StoredKeys.PlayerId, cloud.Id);
        store.SetString(StoredKeys.GetStatistics, StoredKeys.True);
        store.SetString(StoredKeys.GetUserData, StoredKeys.True);
        store.SetInt(StoredKeys.PlayerCoins, 777);
        host.LoadScene(Menu);
        host.Run(2);

        SignIn(cloud.Email);
        // The rank starts at -1, so another value shows that the answers following the sign-in
        // have arrived too.
        RunUntil(() => Account.logged && Account.userDisplayRank != -1, "the sign-in");
        var stats = await CloudStats(cloud.Token);
        Assert.Equal(777, Account.PlayerCoins);
        Assert.Equal(777, stats["PlayerCoins"]);
        Assert.Equal(1, controllersBuilt); // no reload
    }

    [Fact]
    public async Task Account_b_after_account_a_gets_b_progress_and_a_progress_never_reaches_b()
    {
        // The accounts differ in coins, stars and cars, so a leak of any of the three from A to B
        // would show.
        var a = await CloudAccount(coins: 5000, score: 40, cars: "1111");
        var b = await CloudAccount(coins: 50, score: 2, cars: "1000");
        host.LoadScene(Menu);
        host.Run(2);
        SignIn(a.Email);
        RunUntil(() => store.GetString(StoredKeys.GetUserData) == StoredKeys.True && Account.PlayerCoins == 5000, "account A");
        Account.PlayerCoins += 1000; // earned while signed in to A
        // Sends 5000 + 1000 = 6000 to A. The wait that follows confirms the upload before the
        // switch, so A's progress is known to be on the service.
        Account.SetPlayerData();
        // RunUntil takes a synchronous condition, so the request is awaited by blocking on Result.
        RunUntil(() => CloudStats(a.Token).Result["PlayerCoins"] == 6000, "A's upload");

        SignIn(b.Email);
        // A's session has left both flags True, so they prove nothing alone; without the check for
        // B's id the wait could end at once on A's state.
        RunUntil(() => store.GetString(StoredKeys.PlayerId) == b.Id && store.GetString(StoredKeys.GetUserData) == StoredKeys.True
                       && store.GetString(StoredKeys.GetStatistics) == StoredKeys.True, "account B");
        Assert.Equal((50, 2, "1000"), (Account.PlayerCoins, Account.PlayerScore, Account.CarsDataToString()));
        // The local values could be right while the service is wrong, so B's account is read as
        // well: 50 and 2 mean that A's 6000 and 40 did not reach it.
        var bStats = await CloudStats(b.Token);
        Assert.Equal((50, 2), (bStats["PlayerCoins"], bStats["PlayerScore"]));
    }

    [Fact]
    public async Task Registration_keeps_the_guest_progress_uploads_it_and_is_signed_in_again_at_the_next_start()
    {
        store.SetInt(StoredKeys.PlayerCoins, 1234);
        store.SetString(StoredKeys.LegacyPassword, "old-secret"); // left by an old version
        host.LoadScene(Menu);
        host.Run(2);
        // The key is gone soon after the start, with no sign-in needed.
        Assert.False(store.HasKey(StoredKeys.LegacyPassword));
        string email = $"new{Guid.NewGuid():N}@example.test";

        Account.GetUserName("newcomer");
        Account.GetUserEmail(email);
        Account.GetUserPassword("pass-one");
        Account.GetUserConfirmPassword("pass-two");
        Account.OnClickRegister();
        host.Run(5);
        Assert.Equal("Your password and confirmation password do not match. ", Account.logText!.text);
        Assert.Equal(AccountControl.LogRed, Account.logText.color);
        var nobody = await http.PostAsJsonAsync("auth/login", new LoginRequest(email, "pass-one"));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, nobody.StatusCode); // nothing was sent

        // Only the confirmation is entered again; name, e-mail and password are still held from
        // the refused attempt.
        Account.GetUserConfirmPassword("pass-one");
        Account.OnClickRegister();
        RunUntil(() => Account.logged && Account.userDisplayRank != -1, "the registration");
        Assert.Equal("Sign up Sucess", Account.logText.text);
        Assert.Equal(1234, Account.PlayerCoins);
        Assert.Equal("pass-one", credentials.Load(email));
        // The password belongs in the credential store alone, so the text under every preference
        // key is searched for it.
        Assert.DoesNotContain(store.Keys, k => store.GetString(k).Contains("pass-one"));

        // The next start signs in by itself with the remembered account.
        var first = Account;
        first.SignOutForErase(); // the controller goes; the store (and the remembered account) stays
        host.LoadScene(Menu);
        host.Run(2);
        // A different object proves that a new controller came up, so the sign-in awaited next
        // cannot be left over from the first one.
        Assert.NotSame(first, Account);
        RunUntil(() => Account.logged, "the automatic sign-in");
        Assert.Equal("Login Sucess", Account.logText!.text);

        // Removing every key removes the remembered password with them.
        Account.Record.ClearStore();
        Assert.Null(credentials.Load(email));
    }

    /// <summary>Fills the reset form and sends it, as the player would.</summary>
    void Reset(string code, string password, string confirm)
    {
        Account.GetRecoveryCode(code);
        Account.GetUserPassword(password);
        Account.GetUserConfirmPassword(confirm);
        Account.OnClickResetPassword();
    }

    [Fact]
    public async Task Recovery_code_from_the_mail_sets_a_new_password_and_signs_in_while_bad_forms_send_nothing()
    {
        var cloud = await CloudAccount(coins: 321, score: 4, cars: "1000");
        host.LoadScene(Menu);
        host.Run(2);
        Account.GetUserEmail(cloud.Email);
        Account.OnClickRecoveryEmail();
        RunUntil(() => Account.logText!.text == "Please check your email", "the recovery e-mail");
        // Single throws unless exactly one mail is in the outbox, so the code is sure to belong to
        // this request.
        string mail = File.ReadAllText(Directory.GetFiles(Path.Combine(dir.Path, "outbox"), "*.eml").Single());
        // Relies on the mail's wording: the code is the run of non-blank characters after "one
        // hour): ". If that text changes, the group is empty and the steps below fail.
        string code = System.Text.RegularExpressions.Regex.Match(mail, @"one hour\): (\S+)").Groups[1].Value;

        // Each of these is refused on the device: the code stays unused and the old password valid.
        foreach (var (typed, password, confirm, shown) in new[]
        {
            ("  ", "new-pass-1", "new-pass-1", "Enter the recovery code from the e-mail."),
            (code, "new-pass-1", "new-pass-2", "Your password and confirmation password do not match. "),
            (code, "short", "short", "The new password needs 6 to 128 characters."),
        })
        {
            Reset(typed, password, confirm);
            host.Run(3);
            Assert.Equal((shown, AccountControl.LogRed), (Account.logText!.text, Account.logText.color));
        }
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsJsonAsync("auth/login", new LoginRequest(cloud.Email, "secret-pass"))).StatusCode);

        // This code passes the device's checks, so the refusal with status 400 comes from the
        // service.
        Reset("ABCD-EFGH-JKMN", "new-pass-1", "new-pass-1");
        RunUntil(() => Account.logText!.color == AccountControl.LogRed, "the wrong code's answer");
        Assert.StartsWith("Unknown or expired recovery code\nInvalidRecoveryCode (400)", Account.logText!.text);
        Assert.False(Account.logged);

        // Just the code is replaced; the e-mail and both password fields keep their values. The
        // lower-case form must be accepted as the same code.
        Account.GetRecoveryCode(code.ToLowerInvariant()); // typed by hand
        Account.OnClickResetPassword();
        RunUntil(() => Account.logged && store.GetString(StoredKeys.GetStatistics) == StoredKeys.True, "the sign-in with the new password");
        Assert.Equal((321, cloud.Id), (Account.PlayerCoins, store.GetString(StoredKeys.PlayerId)));
        Assert.Equal("new-pass-1", credentials.Load(cloud.Email));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.PostAsJsonAsync("auth/login", new LoginRequest(cloud.Email, "secret-pass"))).StatusCode);
    }

    [Fact]
    public void Without_a_connection_the_reset_says_so_in_the_players_language()
    {
        // Nothing is expected to listen on port 1, so the call fails to connect without leaving
        // the machine.
        using var offline = new HttpBackendClient(new Uri("http://127.0.0.1:1/"));
        host.LoadScene(Menu);
        host.Run(2);
        Account.backend = offline;
        // The text set is static, so the former one is put back in finally even when an assert
        // throws. English is forced because the expected message is compared word for word.
        var before = Texts.Current;
        try
        {
            Texts.Current = TextSet.English;
            Reset("ABCD-EFGH-JKMN", "new-pass-1", "new-pass-1");
            RunUntil(() => Account.logText!.color == AccountControl.LogRed, "the failed call");
            Assert.StartsWith("No connection to the account service\nServiceUnavailable", Account.logText!.text);
            // A controller without a loading panel counts as hidden; one that has a panel must not
            // leave it open after the failure.
            Assert.False(Account.loadingPanel?.activeSelf ?? false);
        }
        finally { Texts.Current = before; }
    }
}
