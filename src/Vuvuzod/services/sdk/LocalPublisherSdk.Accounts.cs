/*
 * Holds the publisher login: who is logged in, the saved account behind it, and the dialogs, user
 * centre and badge built on it. Requests answer at once from s_session or open a dialog whose
 * callback saves the account, replaces the session and then answers. The session lives in memory
 * only, while the account document outlasts Logout, so a later Login succeeds without a dialog.
 * Results go out through Answer as named messages, not as return values, except for GetIsLogin and
 * LoggedInAccount.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Vuvuzod.Services;

public static partial class LocalPublisherSdk
{
    public const string FloatViewBadge = "publisher-float-view";

    private sealed record Session(PublisherAccount Account, string Token);

    /// <summary>
    /// Null means logged out; Pay reads it too, and Reset clears it.
    /// </summary>
    private static Session? s_session;

    /// <summary>The account logged in now, or null.</summary>
    public static PublisherAccount? LoggedInAccount => s_session?.Account;

    public static bool GetIsLogin() => s_session is not null;

    /// <summary>
    /// ToJson builds a new object each time, so the token added here never reaches the account
    /// document.
    /// </summary>
    private static JsonObject Bundle(Session s)
    {
        var o = s.Account.ToJson();
        o["token"] = s.Token;
        return o;
    }

    /// <summary>
    /// Also replaces s_session; the token is 16 random bytes written as 32 lowercase hex digits.
    /// </summary>
    private static Session StartSession(PublisherAccount account) =>
        s_session = new Session(account, Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant());

    private static PublisherAccount? SavedAccount() => PublisherAccount.FromJson(JsonLines.ReadDocument(AccountFile, Tag));

    private static void Save(PublisherAccount account) => JsonLines.WriteDocument(AccountFile, account.ToJson());

    private static void AnswerLogin(Session session)
    {
        Answer("LoginSuccess", Bundle(session));
        Answer("SDKRealNameInfo", new JsonObject { ["verified"] = true, ["ageLevel"] = session.Account.AgeLevel });
    }

    /// <summary>Logs in with the saved account, or asks for one in a dialog when none is saved.</summary>
    public static void Login()
    {
        // A repeated login keeps the session and its token, and only sends the answers again.
        if (s_session is { } running) { AnswerLogin(running); return; }
        if (SavedAccount() is { } saved) { AnswerLogin(StartSession(saved)); return; }
        AskForAccount("login", "Log in", "LoginSuccess", "LoginFail");
    }

    /// <summary>Makes an account in a dialog and logs in with it.</summary>
    public static void AccountRegister() => AskForAccount("register", "Create an account", "LoginSuccess", "LoginFail");

    /// <summary>Logs in as another account chosen in a dialog.</summary>
    public static void ChangeAccount() => AskForAccount("change-account", "Change account", "ChangeAccountSuccess", "ChangeAccountFail");

    private static void AskForAccount(string kind, string title, string success, string failure)
    {
        // A second request of the same kind gets no answer of its own while the first dialog is
        // open.
        if (PlatformOverlay.FindDialog(kind) is not null) return;
        var current = s_session?.Account.UserName ?? string.Empty;
        PlatformOverlay.ShowDialog(kind, title, "Type an account name. It is kept in publisher/account.json in the data folder.", ["OK", "Cancel"],
            (dialog, choice) =>
            {
                // Cancelling leaves the current session and the saved account as they were.
                if (choice != 0) { Answer(failure, new JsonObject { ["reason"] = "cancelled" }); return; }
                var name = dialog.InputText?.Trim() ?? string.Empty;
                if (name.Length == 0) { Answer(failure, new JsonObject { ["reason"] = "no account name" }); return; }
                // The id is hashed from the name, so typing the same name again gives the same
                // account.
                var account = PublisherAccount.ForName(name);
                Save(account);
                var session = StartSession(account);
                // An account change sends the bundle alone, without SDKRealNameInfo.
                if (success == "LoginSuccess") AnswerLogin(session);
                else Answer(success, Bundle(session));
            }, input: current);
    }

    public static void Logout()
    {
        // Kept before clearing because the answer needs the old user id, which is empty when
        // nobody was logged in.
        var had = s_session;
        s_session = null;
        PlatformOverlay.HideBadge(FloatViewBadge);
        Answer("SDKLogout", new JsonObject { ["userId"] = had?.Account.UserId ?? string.Empty });
    }

    /// <summary>
    /// The payload is a bare number as text, such as "4", and "0" without a session.
    /// </summary>
    public static void GetUserAgeLevel() =>
        Answer("UserAgeLevel", (s_session?.Account.AgeLevel ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The user centre: who is logged in, with a way out.</summary>
    public static void UserCenter(string infoJson)
    {
        Report("UserCenter", infoJson);
        if (PlatformOverlay.FindDialog("user-center") is not null) return;
        var text = s_session is { } s ? $"{s.Account.UserName} ({s.Account.UserId}), age level {s.Account.AgeLevel}" : "Nobody is logged in.";
        PlatformOverlay.ShowDialog("user-center", "User centre", text, s_session is null ? ["Close"] : ["Close", "Log out"], (_, choice) =>
        {
            // Index 1 is "Log out", offered only if a session existed when the dialog opened.
            if (choice == 1) Logout();
        });
    }

    public static void ShowFloatView()
    {
        if (s_session is not { } s) return;
        PlatformOverlay.ShowBadge(FloatViewBadge, s.Account.UserName, () => UserCenter(string.Empty));
    }

    public static void DismissFloatView() => PlatformOverlay.HideBadge(FloatViewBadge);
}
