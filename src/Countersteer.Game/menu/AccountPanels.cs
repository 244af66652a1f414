/*
 * Builds the account interface in code and wires it to the AccountControl it is given. Build makes
 * one hidden panel with a card on it; BuildLogin and BuildProfile fill that card, and
 * BuildLeaderboard adds a larger page above it. The widgets that change later are stored in the
 * controller's fields, and its methods become the button and field callbacks, so after Build the
 * controller drives the screens. Its loginPanels and profilePanels objects must exist before the
 * call. Cup and CarPicture draw the leaderboard's icons pixel by pixel, and ListingColumns places
 * whatever rows are put into the list container.
 */
using System.Numerics;
using Countersteer.Engine;
using Countersteer.Engine.UI;
using Countersteer.Game.Account;
using Countersteer.Game.Common;
using static Countersteer.Game.Common.UiKit;

namespace Countersteer.Game.Menu;

/// <summary>
/// The account interface under the account controller's object: sign-in and registration, profile with
/// coupon input, leaderboard, message log and loading cover. The menu re-parents the object under its canvas
/// to show it (<see cref="MainMenu.ShowAccount"/>).
/// </summary>
public static class AccountPanels
{
    const int RowsPerColumn = 13;

    /// <summary>
    /// Creation order matters: the leaderboard, log and loading panels are siblings under the
    /// account panel, and later ones draw over earlier ones. A new page that the log should cover
    /// has to be built before the log panel.
    /// </summary>
    public static void Build(AccountControl account, MainMenu menu, int carCount)
    {
        var go = account.gameObject;
        var root = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        // Anchors from zero to one tie the root to all four edges of its parent, so it follows the
        // size of the canvas it is placed under.
        root.anchorMin = Vector2.Zero;
        root.anchorMax = Vector2.One;

        var panel = Panel("AccountPanel", root, active: false);
        account.accountPanel = panel;
        Image((RectTransform)panel.transform, new Color(0, 0, 0, 0.65f), raycast: true);
        var card = Box("Card", panel.transform, 0, -20, 980, 600, PanelColor, raycast: true).rectTransform;
        // Closing only switches off the outer panel. The pages inside keep their own active flags,
        // so this click alone does not bring the interface back to the sign-in page.
        Back(Button("Close", card, 450, 260, 60, 60, "X", () => panel.SetActive(false), Dark, 26));

        BuildLogin(account, card);
        BuildProfile(account, card);
        // The leaderboard gets the panel and not the card as parent, because its list is 1240 wide
        // and the card only 980.
        BuildLeaderboard(account, panel.transform, carCount);

        // Log and loading cover over everything else of the account interface.
        account.logPanel = Panel("LogPanel", panel.transform, active: false);
        // Tall enough for a short message over a two-line report.
        var logCard = Box("LogCard", account.logPanel.transform, 0, -310, 1000, 90, new Color(0.03f, 0.03f, 0.05f, 0.95f), raycast: true).rectTransform;
        account.logText = Label("LogText", logCard, -30, 0, 900, 86, "", 20);
        Back(Button("LogClose", logCard, 470, 0, 44, 44, "X", () => account.logPanel.SetActive(false), Dark, 20));
        account.loadingPanel = Panel("LoadingCover", panel.transform, active: false);
        Image((RectTransform)account.loadingPanel.transform, new Color(0, 0, 0, 0.55f), raycast: true);
        Label("LoadingText", account.loadingPanel.transform, 0, 0, 600, 60, Texts.Get("account.wait"), 32, bold: true);

        // The controller gets coin payment as a callback, so it can credit an amount through the
        // menu's saveCoin without holding the menu itself.
        account.payCoins = amount => menu.saveCoin(amount);
    }

    static void BuildLogin(AccountControl a, RectTransform card)
    {
        var l = a.loginPanels;
        l.root = Panel("LoginRoot", card);

        l.loginPanel = Panel("LoginPanel", l.root.transform);
        var lp = l.loginPanel.transform;
        Label("Title", lp, 0, 230, 600, 60, Texts.Get("account.sign_in"), 40, bold: true);
        // Despite their names, the Get methods passed to Field take the new text as an argument.
        // The sign-in, registration and reset pages share the same password receiver, and the
        // first two share the email one, so the controller is told of an edit on whichever page it
        // is made.
        l.emailUI = Field("Email", lp, 0, 130, Texts.Get("account.hint_email"), a.GetUserEmail, InputField.ContentType.EmailAddress);
        l.passwordUI = Field("Password", lp, 0, 50, Texts.Get("account.hint_password"), a.GetUserPassword, InputField.ContentType.Password);
        Button("SignIn", lp, 0, -50, 360, 70, Texts.Get("account.sign_in_button"), a.OnClickLogin);
        // registerPanel is still unset when this lambda is created. It is read only on a click, by
        // which time the assignment below has run, hence the null-forgiving mark.
        Button("ToRegister", lp, -190, -150, 340, 60, Texts.Get("account.create"), () => { l.loginPanel.SetActive(false); l.registerPanel!.SetActive(true); }, Dark, 22);
        Button("Recovery", lp, 190, -150, 340, 60, Texts.Get("account.forgot"), a.OnClickRecoveryEmail, Dark, 22);

        l.registerPanel = Panel("RegisterPanel", l.root.transform, active: false);
        var rp = l.registerPanel.transform;
        Label("Title", rp, 0, 230, 600, 60, Texts.Get("account.create"), 40, bold: true);
        Field("UserName", rp, 0, 150, Texts.Get("account.hint_user_name"), a.GetUserName, InputField.ContentType.Alphanumeric);
        var email = Field("Email", rp, 0, 80, Texts.Get("account.hint_email"), a.GetUserEmail, InputField.ContentType.EmailAddress);
        Field("Password", rp, 0, 10, Texts.Get("account.hint_new_password"), a.GetUserPassword, InputField.ContentType.Password);
        // Only the confirmation field is stored from this page; the other inputs reach the
        // controller through their change callbacks alone.
        l.confirmPasswordUI = Field("Confirm", rp, 0, -60, Texts.Get("account.hint_confirm_password"), a.GetUserConfirmPassword, InputField.ContentType.Password);
        Button("Register", rp, 110, -160, 360, 70, Texts.Get("account.register"), a.OnClickRegister);
        Back(Button("Back", rp, -240, -160, 200, 60, Texts.Get("account.back"), a.ShowLoginPanel, Dark, 22));
        email.characterLimit = 254;

        // Recovery's second step, shown once the mail with the code is sent.
        l.resetPanel = Panel("ResetPanel", l.root.transform, active: false);
        var sp = l.resetPanel.transform;
        Label("Title", sp, 0, 230, 600, 60, Texts.Get("account.reset_title"), 40, bold: true);
        Label("Info", sp, 0, 178, 800, 40, Texts.Get("account.reset_info"), 20, color: new Color(0.75f, 0.77f, 0.82f, 1f));
        l.recoveryCodeUI = Field("Code", sp, 0, 115, Texts.Get("account.hint_recovery_code"), a.GetRecoveryCode, InputField.ContentType.Standard);
        l.recoveryCodeUI.characterLimit = 64;
        l.newPasswordUI = Field("NewPassword", sp, 0, 45, Texts.Get("account.hint_new_password"), a.GetUserPassword, InputField.ContentType.Password);
        l.confirmNewPasswordUI = Field("ConfirmNew", sp, 0, -25, Texts.Get("account.hint_confirm_password"), a.GetUserConfirmPassword, InputField.ContentType.Password);
        Button("ChangePassword", sp, 110, -125, 360, 70, Texts.Get("account.reset_button"), a.OnClickResetPassword);
        Back(Button("Back", sp, -240, -125, 200, 60, Texts.Get("account.back"), a.ShowLoginPanel, Dark, 22));
        // Runs the same handler as the forgotten-password button. This page has no email field, so
        // the address has to come from what was entered earlier.
        Button("SendAgain", sp, 0, -215, 340, 56, Texts.Get("account.reset_send_again"), a.OnClickRecoveryEmail, Dark, 20);
    }

    static void BuildProfile(AccountControl a, RectTransform card)
    {
        var p = a.profilePanels;
        // Starts hidden while the login root starts visible. Both occupy the same card, so whoever
        // shows one must hide the other or they overlap.
        p.root = Panel("ProfileRoot", card, active: false);
        var t = p.root.transform;
        Label("Title", t, 0, 240, 600, 50, Texts.Get("account.profile"), 36, bold: true);
        p.playerName = Label("PlayerName", t, -220, 170, 420, 44, "", 30, TextAnchor.MiddleLeft, bold: true);
        p.playerEmailName = Label("PlayerEmail", t, -220, 130, 420, 30, "", 20, TextAnchor.MiddleLeft, new Color(0.7f, 0.72f, 0.78f, 1f));
        Label("RankLabel", t, 190, 170, 160, 40, Texts.Get("account.rank"), 22, TextAnchor.MiddleRight);
        p.playerRank = Label("PlayerRank", t, 340, 170, 120, 40, "-", 30, TextAnchor.MiddleLeft, Accent, bold: true);
        p.highScore = Label("HighScore", t, 260, 125, 300, 30, "", 22, TextAnchor.MiddleLeft);
        p.coins = Label("Coins", t, 260, 95, 300, 30, "", 22, TextAnchor.MiddleLeft);

        p.displaynameUI = Field("DisplayName", t, -120, 30, Texts.Get("account.hint_display_name"), a.GetDisplayName, InputField.ContentType.Standard, 520);
        // Typing stops at the limit defined in CloudValues; taking the constant from there keeps
        // the field in step when the limit changes. The handle field below does the same.
        p.displaynameUI.characterLimit = CloudValues.MaxDisplayName;
        Button("EditName", t, 300, 30, 240, 56, Texts.Get("account.edit_name"), a.UpdateDisplayName, Dark, 22);
        p.instagramIDUI = Field("Instagram", t, -120, -40, Texts.Get("account.hint_handle"), a.GetInstaId, InputField.ContentType.Standard, 520);
        p.instagramIDUI.characterLimit = CloudValues.MaxHandle;
        Button("EditInsta", t, 300, -40, 240, 56, Texts.Get("account.edit_handle"), a.UpdateInstagramID, Dark, 22);
        // The change callback does nothing, so no copy of the code is pushed to the controller
        // while typing. The field kept in redeemCouponUI is the way to its text.
        p.redeemCouponUI = Field("Coupon", t, -120, -110, Texts.Get("account.hint_coupon"), _ => { }, InputField.ContentType.Standard, 520);
        p.redeemCouponUI.characterLimit = 64;
        Button("Redeem", t, 300, -110, 240, 56, Texts.Get("account.redeem"), a.GetFreeCoinsCode, Accent, 22);

        Button("Leaderboard", t, -150, -195, 340, 66, Texts.Get("account.leaderboard_button"), a.GetLeaderboarder);
        Button("SignOut", t, 250, -195, 260, 60, Texts.Get("account.sign_out"), a.OnClickLogout, new Color(0.7f, 0.15f, 0.12f, 1f), 22);
    }

    static void BuildLeaderboard(AccountControl a, Transform parent, int carCount)
    {
        a.leaderboardPanel = Panel("LeaderboardPanel", parent, active: false);
        var t = a.leaderboardPanel.transform;
        Image((RectTransform)t, new Color(0.04f, 0.05f, 0.08f, 0.97f), raycast: true);
        Label("Title", t, 0, 320, 700, 50, Texts.Get("account.leaderboard"), 36, bold: true);
        Back(Button("Close", t, 580, 320, 60, 56, "X", a.CloseLeaderboardPanel, Dark, 24));
        // Sized for two columns of 13 rows: two 600 wide rows with a 20 gap take 1220 of the 1240,
        // and 13 rows of 44 take 572 of the 600.
        var container = At("Listings", t, 0, -20, 1240, 600);
        container.gameObject.AddComponent<ListingColumns>();
        a.listingContainer = container;

        // The list order is gold, silver, bronze, starting at index 0.
        var cups = new List<Texture2D> { Cup(new Color(1f, 0.8f, 0.2f, 1f)), Cup(new Color(0.78f, 0.8f, 0.85f, 1f)), Cup(new Color(0.8f, 0.5f, 0.25f, 1f)) };
        // The list index is the car number, from 0 to carCount - 1. Each picture is drawn here
        // once, and a count of zero gives an empty list.
        a.carPictures = Enumerable.Range(0, carCount).Select(CarPicture).ToList();

        // The row template: a hidden row beside the list, copied per entry.
        var rt = At("ListingTemplate", t, 0, 0, ListingColumns.RowWidth, ListingColumns.RowHeight - 4);
        // The template must stay outside the container: ListingColumns counts inactive children
        // too, so a hidden template in there would take up a place in the list.
        var row = rt.gameObject;
        Image(rt, new Color(1, 1, 1, 0.06f));
        var l = row.AddComponent<LeaderboardListing>();
        l.cups = cups;
        l.rank = Label("Rank", rt, -270, 0, 50, 40, "", 22, TextAnchor.MiddleRight, bold: true);
        l.cup = Box("Cup", rt, -225, 0, 30, 30, new Color(1, 1, 1, 1));
        l.cup.gameObject.SetActive(false);
        l.carSprite = Box("Car", rt, -175, 0, 56, 30, new Color(1, 1, 1, 1));
        // Car number -1 gives the grey picture, which a row shows until it is given another one.
        l.carSprite.sprite = CarPicture(-1);
        l.name = Label("Name", rt, -20, 0, 240, 40, "", 20, TextAnchor.MiddleLeft);
        l.car = Label("CarNumber", rt, 120, 0, 60, 40, "", 18, TextAnchor.MiddleCenter, new Color(0.7f, 0.72f, 0.78f, 1f));
        l.score = Label("Score", rt, 200, 0, 100, 40, "", 22, TextAnchor.MiddleRight, Accent, bold: true);
        l.instagram = Button("Insta", rt, 280, 0, 44, 30, "@", l.ClickInstaButton, Dark, 18);
        row.SetActive(false);
        a.listingTemplate = row;
    }

    /// <summary>
    /// Makes a 54 high input and attaches its listener afterwards, so onChange hears only changes
    /// made once the field exists. Those include text set by code if the field raises its event for
    /// that.
    /// </summary>
    static InputField Field(string name, Transform parent, float x, float y, string placeholder, Action<string> onChange,
        InputField.ContentType type, float w = 560)
    {
        var f = Input(name, parent, x, y, w, 54, placeholder, type);
        f.onValueChanged.AddListener(onChange);
        return f;
    }

    /// <summary>
    /// Draws a cup on a transparent 32 by 32 texture, with y counting up from the foot.
    /// </summary>
    static Texture2D Cup(Color c)
    {
        const int n = 32;
        var t = new Texture2D(n, n, "Cup") { repeat = false };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = x - 15.5f, dy = y - 18f;
            // The bowl is an ellipse around (15.5, 18) with half-axes 12 and 14, since 144 and 196
            // are their squares. It is cut to rows 12 to 30, which leaves the rows below to the
            // stem and foot.
            bool bowl = y >= 12 && dx * dx / 144f + dy * dy / 196f <= 1f && y <= 30;
            // The half-pixel centre keeps the shape symmetric: the stem covers columns 14 to 17
            // and the foot columns 8 to 23.
            bool stem = y >= 5 && y < 12 && Math.Abs(dx) < 2.5f;
            bool foot = y < 5 && Math.Abs(dx) < 8f;
            t.SetPixel(x, y, bowl || stem || foot ? c : new Color(0, 0, 0, 0));
        }
        t.Apply();
        return t;
    }

    /// <summary>A side view of a car in the car's own colour, one per car number (grey for none).</summary>
    public static Texture2D CarPicture(int car)
    {
        const int w = 56, h = 30;
        // Stepping the hue by 0.618 and keeping the fraction sets neighbouring numbers far apart:
        // cars 0, 1, 2 and 3 get hues of about 0, 0.618, 0.236 and 0.854. The colour depends only
        // on the number, so a car looks the same wherever it is drawn.
        var body = car < 0 ? new Color(0.4f, 0.42f, 0.46f, 1f) : Color.HSVToRGB(car * 0.618f % 1f, 0.75f, 0.95f);
        var t = new Texture2D(w, h, "CarPicture") { repeat = false };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            bool lower = y >= 6 && y < 16 && x >= 3 && x < 53;
            // The cabin narrows upwards. Its left edge moves in one pixel per row and its right
            // edge one per two rows by integer division, so it spans columns 14 to 41 at row 16
            // and 22 to 37 at row 24.
            bool cabin = y >= 16 && y < 25 && x >= 14 + (y - 16) && x < 42 - (y - 16) / 2;
            // Squared distances from the wheel centres (14, 6) and (42, 6); comparing them with 30
            // gives a radius of about 5.5 without a square root.
            float w1 = (x - 14) * (x - 14) + (y - 6) * (y - 6), w2 = (x - 42) * (x - 42) + (y - 6) * (y - 6);
            bool wheel = w1 < 30 || w2 < 30;
            // The wheel test has to come first, because the wheels overlap the lower body from row
            // 6 up and would otherwise be painted over.
            var c = wheel ? new Color(0.08f, 0.08f, 0.09f, 1f) : cabin ? new Color(0.55f, 0.75f, 0.9f, 1f) : lower ? body : new Color(0, 0, 0, 0);
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}

/// <summary>Lays the leaderboard rows out in columns of 13, in child order.</summary>
public sealed class ListingColumns : Behaviour
{
    /// <summary>
    /// The template is built 4 lower than RowHeight, which leaves a thin gap between rows.
    /// </summary>
    public const float RowWidth = 600, RowHeight = 44;

    /// <summary>
    /// Places the rows again every frame, so adding, removing or reordering children needs no
    /// further call.
    /// </summary>
    public override void LateUpdate()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            // A skipped child still uses up its index, so it leaves a gap in the column.
            if (t.GetChild(i) is not RectTransform r) continue;
            int col = i / 13, row = i % 13;
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 1f);
            // Columns are 620 apart, the row width plus a gap of 20, and y runs down from the top
            // edge. Child 0 lands at (-310, -22); child 15 is column 1, row 2, at (310, -110).
            // Child 26 would open a third column at x = 930, beyond the container's half width of
            // 620.
            r.anchoredPosition = new Vector2(-310 + col * 620, -RowHeight / 2 - row * RowHeight);
        }
    }
}
