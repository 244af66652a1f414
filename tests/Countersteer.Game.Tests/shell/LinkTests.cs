/*
 * Checks how the menu's mail, social, store and link buttons turn into opened links, and which
 * links may be opened. Most tests build a MenuFixture, call a button method on a menu component
 * and read what the recording opener in Links.Opener collected. The escaping, machine-text and
 * refusal tests call static helpers directly. The last test starts a real process through
 * SystemLinkOpener, with a small script in place of the browser command. Links.Opener and
 * DeviceInfo.Override are static, so the class belongs to the "Engine" collection, whose tests
 * xUnit runs one after another.
 */
using System.Diagnostics;
using Countersteer.Engine;
using Countersteer.Engine.Storage;
using Countersteer.Game.Tests.Menu;

namespace Countersteer.Game.Tests.Shell;

[Collection("Engine")]
public sealed class LinkTests
{
    [Theory]
    [InlineData("a b", "a%20b")]
    [InlineData("1+1", "1%2b1")]
    [InlineData("FEEDBACK/RW7", "FEEDBACK%2fRW7")]
    [InlineData("Größe ok", "Gr%c3%b6%c3%9fe%20ok")]
    [InlineData("سلام", "%d8%b3%d9%84%d8%a7%d9%85")]
    [InlineData("a&b=c?d\n", "a%26b%3dc%3fd%0a")]
    public void Mail_escaping_writes_blanks_as_percent_20_and_keeps_a_typed_plus_escaped(string text, string escaped)
    {
        // The comparison is case-sensitive, so it also pins the lower-case hex digits: a slash
        // must become %2f, not %2F.
        Assert.Equal(escaped, SendMail.MyEscapeURL(text));
        // UnescapeDataString leaves a plus alone, so a blank written as "+" would not come back as
        // a blank here.
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    /// <summary>
    /// The cast throws when another opener is in place, so a test fails here instead of reading an
    /// empty list.
    /// </summary>
    static RecordingLinkOpener Recorder() => (RecordingLinkOpener)Links.Opener;

    /// <summary>
    /// Splits before decoding, so an escaped &amp; or = inside a value cannot cut it:
    /// "subject=FEEDBACK%2fRW7" gives subject → "FEEDBACK/RW7". The limit of 2 keeps further equals
    /// signs in the value. A repeated key or a pair without "=" throws.
    /// </summary>
    static Dictionary<string, string> Query(string link) =>
        link[(link.IndexOf('?') + 1)..].Split('&').Select(p => p.Split('=', 2))
            .ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));

    [Fact]
    public void The_feedback_mail_goes_to_the_support_address_with_subject_model_and_system()
    {
        using var f = new MenuFixture();
        // Fixed texts make the mail body the same on every machine. The override is static, so the
        // finally block must clear it or later tests would read these values.
        DeviceInfo.Override = ("Acme Box Pro, AMD Ryzen 7 5800X 8-Core Processor", "Debian GNU/Linux 12 (bookworm), kernel 6.1.0-18-amd64");
        try
        {
            f.Menu.GetComponent<SendMail>()!.EmailUs();
        }
        finally
        {
            DeviceInfo.Override = null;
        }
        string link = Assert.Single(Recorder().Opened);
        Assert.StartsWith("mailto:" + BuildSettings.SupportAddress + "?subject=", link);
        // In a mailto link a plus is a literal plus, so mail programs would show it between the
        // words; blanks have to arrive as %20.
        Assert.DoesNotContain("+", link);
        Assert.DoesNotContain(" ", link);
        Assert.Contains("Model%3a%20Acme%20Box%20Pro%2c%20AMD%20Ryzen%207", link);
        var q = Query(link);
        Assert.Equal("FEEDBACK/RW7", q["subject"]);
        Assert.Equal("Please Enter your message here\n\n\n\n________\n\nPlease Do Not Modify This\n\n"
            + "Model: Acme Box Pro, AMD Ryzen 7 5800X 8-Core Processor\n\nOS: Debian GNU/Linux 12 (bookworm), kernel 6.1.0-18-amd64\n\n________", q["body"]);
    }

    [Fact]
    public void The_machine_texts_are_read_from_the_system_files()
    {
        // The second processor block has a different model name, which shows that the first match
        // wins.
        const string cpuinfo = "processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Core(TM) i5-8250U CPU @ 1.60GHz\n\nprocessor\t: 1\nmodel name\t: other\n";
        Assert.Equal("Intel(R) Core(TM) i5-8250U CPU @ 1.60GHz", DeviceInfo.CpuModel(cpuinfo));
        // Without a "model name" line the text comes from the "Model" line, whatever tabs stand
        // before the colon.
        Assert.Equal("Raspberry Pi 4 Model B Rev 1.4", DeviceInfo.CpuModel("processor\t: 0\nModel\t\t: Raspberry Pi 4 Model B Rev 1.4\n"));
        Assert.Null(DeviceInfo.CpuModel("processor\t: 0\n"));
        Assert.Equal("Debian GNU/Linux 12 (bookworm)", DeviceInfo.OsReleaseName("NAME=\"Debian GNU/Linux\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n"));
        // Without PRETTY_NAME the answer is NAME and VERSION joined by a blank, with the quotes
        // removed and the comment line skipped.
        Assert.Equal("Arch Linux rolling", DeviceInfo.OsReleaseName("# comment\nNAME='Arch Linux'\nVERSION=rolling\n"));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.operatingSystem));
    }

    public static TheoryData<string, string, string> Socials => new()
    {
        { nameof(SendMail.ClickInstaButton), StoredKeys.Instagram, "https://www.instagram.com/" + BuildSettings.InstagramHandle + "/" },
        { nameof(SendMail.ClickYoutubeButton), StoredKeys.Youtube, BuildSettings.YoutubeChannel + "/?sub_confirmation=1" },
    };

    [Theory, MemberData(nameof(Socials))]
    public void A_social_link_pays_3000_once_opens_every_time_and_pays_again_after_the_save_is_erased(string button, string key, string link)
    {
        using var f = new MenuFixture();
        void Press()
        {
            // The method is looked up by the name from the Socials row, so it must stay public and
            // without parameters; an exception inside it surfaces as a TargetInvocationException.
            typeof(SendMail).GetMethod(button)!.Invoke(f.Menu.GetComponent<SendMail>(), null);
            f.Host.Run(60);
        }
        Press();
        Assert.Equal(SendMail.Gift, f.Account.PlayerCoins);
        Assert.Equal(SendMail.Gift, f.Store.GetInt(StoredKeys.PlayerCoins));
        Assert.Equal(StoredKeys.True, f.Store.GetString(key));
        // The second press finds the key already stored as True: the balance stays at one Gift,
        // yet the link opens again.
        Press();
        Assert.Equal(SendMail.Gift, f.Account.PlayerCoins);
        Assert.Equal([link, link], Recorder().Opened);

        // Erasing has to clear the paid mark along with the coins, otherwise the press after the
        // reload would open the link without paying. The recorder keeps its list across the scene
        // load, hence three links at the end.
        f.Menu.EraseSave();
        f.Host.Run(2);
        f.Host.LoadScene(1);
        f.Host.Run(2);
        Assert.Equal(0, f.Account.PlayerCoins);
        Press();
        Assert.Equal(SendMail.Gift, f.Account.PlayerCoins);
        Assert.Equal(3, Recorder().Opened.Count);
    }

    [Fact]
    public void The_rate_button_and_link_buttons_open_their_links()
    {
        using var f = new MenuFixture();
        f.Menu.GetComponent<SendMail>()!.ClickRateButton();
        f.Menu.GetComponent<OpenURL>()!.OpenTab("https://example.org/a b");
        // The blank in the second link stays a blank: OpenTab hands the text on without the
        // escaping used for mail.
        Assert.Equal([BuildSettings.StorePage, "https://example.org/a b"], Recorder().Opened);
        Assert.Equal(0, f.Account.PlayerCoins);
    }

    /// <summary>
    /// Refusal returns null for a link that may open. Shell characters alone do not refuse a link;
    /// a missing scheme, a leading dash, a bare path or a line break does. The path row matters
    /// because .NET on Unix parses "/etc/passwd" as an absolute file URI.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/x", true)]
    [InlineData("mailto:a@b.example?subject=x", true)]
    [InlineData("https://example.org/?q=1;rm -rf ~&x=$(id)`id`'\"|>", true)]
    [InlineData("", false)]
    [InlineData("--help", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("example.org", false)]
    [InlineData("https://example.org/\nsecond", false)]
    public void Only_absolute_links_reach_the_opener(string url, bool opens) => Assert.Equal(opens, Links.Refusal(url) is null);

    [Fact]
    public void A_link_with_shell_metacharacters_reaches_the_opener_unchanged_as_one_argument()
    {
        // The script needs /bin/sh and Unix file modes, so on Windows the test ends here and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var host = new HeadlessHost(1);
        string dir = Directory.CreateTempSubdirectory("links").FullName;
        try
        {
            string script = Path.Combine(dir, "opener");
            string output = Path.Combine(dir, "args");
            // Writes the argument count on the first line and the first argument on the second. A
            // link split at its blanks would give a count above 1.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{output}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            const string url = "https://example.org/?a=1;touch pwned&b=$(touch pwned2)`touch pwned3` 'q' \"d\"|cat>x";
            var opener = new SystemLinkOpener { Command = (script, []) };
            var psi = opener.StartInfo(url);
            Assert.False(psi.UseShellExecute);
            Assert.Equal([url], psi.ArgumentList);

            opener.Open(url);
            // The script runs in its own process, so its output is polled for up to 10 s. The file
            // exists, still empty, as soon as the shell opens the redirect; that is why two lines
            // are awaited and not just the file.
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(output) && File.ReadAllLines(output).Length == 2) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            Assert.Equal(["1", url], File.ReadAllLines(output));
            // Had a shell evaluated the link, its touch commands would have left these files in
            // the working directory.
            Assert.DoesNotContain(Directory.GetFiles(Environment.CurrentDirectory), p => Path.GetFileName(p).StartsWith("pwned", StringComparison.Ordinal));
            Assert.Equal(SystemLinkOpener.DefaultCommand().program, OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
