/*
 * Drives the SDK calls from Lua through ZNLSDKManager to LocalPublisherSdk and checks the answers
 * that come back to the Lua listener. A call takes effect at once, but its answer reaches the
 * listener only when a frame runs, so a typical test calls, steps the world and then reads Events.
 * Init has to come before any test that expects an answer, because messages without a listener are
 * dropped. Open dialogs in PlatformOverlay stand for the player's choices, and the files the
 * plug-in writes show what it has kept.
 */
using System.Text.Json.Nodes;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Services;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because the dialogs, the
/// facade, the plug-in and the quit flag are static state shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SdkBridgeTests : IDisposable
{
    private readonly ServicesWorld m_w = new();
    private readonly Vuvuzod.Services.ZNLSDKManager m_sdk;

    /// <summary>
    /// The world in m_w is built by its field initializer, so Lua is already there when the manager
    /// is added. The listener writes 'name=data' into the calls table, the form that Events takes
    /// apart.
    /// </summary>
    public SdkBridgeTests()
    {
        m_sdk = AppFacade.Instance.AddManager<Vuvuzod.Services.ZNLSDKManager>(ManagerName.ZNLSDK);
        m_w.Lua("""
            function sdkListener(name, data) table.insert(calls, name .. '=' .. data) end
            """);
    }

    public void Dispose()
    {
        // This static outlives the test, and a listener type left in it could change how a later
        // test's back key is handled.
        Vuvuzod.Services.ZNLSDKManager.BackButtonListenerType = null;
        m_w.Dispose();
    }

    /// <summary>
    /// Runs no frame, so the SDKInit answer is still on its way when this returns. Tests that
    /// compare the whole call list step and clear it first.
    /// </summary>
    private void Init() => m_w.Lua("ZNLSDKManager.SDK_Init('{}', sdkListener)");

    /// <summary>
    /// Matches the name together with its equals sign, so a name that only begins another one is
    /// not taken for it. 'UserAgeLevel=0' gives '0', and the payloads stay in order of arrival.
    /// </summary>
    private string[] Events(string name) => m_w.Calls.Where(c => c.StartsWith(name + "=", StringComparison.Ordinal)).Select(c => c[(name.Length + 1)..]).ToArray();

    private static JsonObject Json(string text) => (JsonObject)JsonNode.Parse(text)!;

    /// <summary>
    /// The reports file holds one JSON object per line, in call order. No file counts as no calls.
    /// </summary>
    private string[] ReportedCalls() =>
        File.Exists(LocalPublisherSdk.ReportsFile) ? File.ReadAllLines(LocalPublisherSdk.ReportsFile).Select(l => Json(l)["call"]!.GetValue<string>()).ToArray() : [];

    [Fact]
    public void Init_reaches_the_plug_in_and_its_answer_reaches_the_listener_on_a_later_frame()
    {
        Init();
        Assert.True(LocalPublisherSdk.IsInitialized);
        // The plug-in is already initialized here, yet the listener has heard nothing: the answer
        // needs a frame.
        Assert.Empty(m_w.Calls);
        m_w.Step();
        var state = Json(Events("SDKInit").Single());
        Assert.Equal("ready", state["state"]!.GetValue<string>());
        Assert.Equal(["Init"], ReportedCalls());
    }

    [Fact]
    public void A_second_Init_replaces_and_releases_the_first_listener_and_runs_the_plug_in_again()
    {
        // A Lua function held from C# costs one reference. The count is taken before the first
        // Init, so one above it after both calls means the first listener was let go.
        int baseRefs = m_w.Game.Lua.ReferenceCount;
        Init();
        Assert.Equal(baseRefs + 1, m_w.Game.Lua.ReferenceCount);
        m_w.Lua("ZNLSDKManager.SDK_Init('{}', function(name, data) table.insert(calls, 'second ' .. name) end)");
        Assert.Equal(baseRefs + 1, m_w.Game.Lua.ReferenceCount);
        m_w.Step();
        // Both answers go to the second function, the first Init's included, because no frame ran
        // before the listener was replaced. The listener is looked up on delivery, not when the
        // message is sent.
        Assert.Equal(["second SDKInit", "second SDKInit"], m_w.Calls);
        Assert.Equal(["Init", "Init"], ReportedCalls());
    }

    [Fact]
    public void Messages_before_Init_are_dropped_and_an_empty_message_reaches_Lua_as_an_empty_string()
    {
        DeviceMessages.Send("VUVUzod", "SDKCommonCallQuarl", "early");
        m_w.Step();
        Assert.Empty(m_w.Calls);
        Init();
        m_w.Step();
        // Removes the SDKInit answer, so that the last check sees nothing but the empty message.
        m_w.Game.ClearCalls();
        DeviceMessages.Send("VUVUzod", "SDKCommonCallQuarl", "");
        m_w.Step();
        // The listener joins name and data with '..', which raises an error on nil. An entry that
        // ends at the equals sign therefore shows that Lua got a string.
        Assert.Equal(["SDKCommonCallQuarl="], m_w.Calls);
    }

    /// <summary>
    /// Each name is one run of the theory below. An answer added to the relay is covered only when
    /// its name is added here too.
    /// </summary>
    public static TheoryData<string> RelayedMessages => new()
    {
        "SDKInit", "LoginSuccess", "LoginFail", "ChangeAccountSuccess", "ChangeAccountFail", "PaySuccess", "PayFail", "SDKLogout",
        "UserAgeLevel", "SDKRealNameInfo", "QueryWithProductsResult", "SDKRequestPayment", "SDKCommonCallQuarl",
    };

    [Theory]
    [MemberData(nameof(RelayedMessages))]
    public void Every_answer_of_the_plug_in_is_relayed_under_its_own_name(string message)
    {
        Init();
        m_w.Step();
        m_w.Game.ClearCalls();
        DeviceMessages.Send("VUVUzod", message, "payload");
        m_w.Step();
        Assert.Equal([message + "=payload"], m_w.Calls);
    }

    [Fact]
    public void A_listener_error_is_logged_with_the_tag_and_later_messages_still_arrive()
    {
        // The name is recorded before the error is raised, so the failing call still shows in the
        // list, and PaySuccess after it proves that delivery went on.
        m_w.Lua("ZNLSDKManager.SDK_Init('{}', function(name, data) table.insert(calls, name) if name == 'PayFail' then error('listener broke') end end)");
        m_w.Step();
        DeviceMessages.Send("VUVUzod", "PayFail", "x");
        DeviceMessages.Send("VUVUzod", "PaySuccess", "y");
        m_w.Step();
        Assert.Equal(["SDKInit", "PayFail", "PaySuccess"], m_w.Calls);
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[ZNLSDKManager] the listener failed on PayFail: ", StringComparison.Ordinal) && l.Contains("listener broke", StringComparison.Ordinal));
        // The manager catches the error itself and logs it under its own tag; it must not surface
        // a second time among the host's errors.
        Assert.DoesNotContain(m_w.Host.Errors, l => l.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Instance_answers_nil_once_the_framework_object_is_destroyed_and_the_listener_is_released()
    {
        Assert.True(m_w.Lua<bool>("return ZNLSDKManager.Instance ~= nil"));
        int baseRefs = m_w.Game.Lua.ReferenceCount;
        Init();
        EngineObject.Destroy(m_sdk);
        m_w.Step();
        Assert.Null(Vuvuzod.Services.ZNLSDKManager.Instance);
        Assert.True(m_w.Lua<bool>("return ZNLSDKManager.Instance == nil"));
        // Back at the count from before Init: destroying the manager gave up the reference to the
        // listener.
        Assert.Equal(baseRefs, m_w.Game.Lua.ReferenceCount);
    }

    [Fact]
    public void The_fixed_answers_of_this_build()
    {
        // GetUserId and GetConfigValue are joined with no space between them and both add nothing,
        // hence the two spaces before the second 'false'. The space at the end stands before a
        // device id that adds nothing either.
        Assert.Equal(
            "false 0 2010 2010  false ",
            m_w.Lua<string>("return tostring(ZNLSDKManager.IsDebugEvn()) .. ' ' .. ZNLSDKManager.GetPlatformID() .. ' ' .. ZNLSDKManager.GetChannelID() .. ' ' .. ZNLSDKManager.GetChannelType() .. ' ' .. ZNLSDKManager.GetUserId() .. ZNLSDKManager.GetConfigValue('k') .. ' ' .. tostring(ZNLSDKManager.IsFunctionSupported(3)) .. ' ' .. ZNLSDKManager.getDeviceId()"));
        m_w.Lua("ZNLSDKManager.CallFunction(1)");
        Assert.False(m_w.Lua<bool>("return iOSBridge.CallStaticBool('Login', '{}')"));
    }

    [Fact]
    public void Login_with_a_saved_account_answers_at_once_and_without_one_asks_in_a_dialog()
    {
        Init();
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        var dialog = PlatformOverlay.FindDialog("login");
        Assert.NotNull(dialog);
        // A second login request while the dialog is open must not stack another dialog on it.
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        Assert.Single(PlatformOverlay.OpenDialogs);

        // Typed in the window: the dialog's field takes the characters, Enter presses OK.
        m_w.Host.Backend.TypeText("mira");
        m_w.Step();
        Assert.Equal("mira", dialog!.InputText);
        m_w.Host.Backend.TapKey(Key.Enter);
        // Two frames leave room for the dialog to read the key and for the answers it sets off to
        // reach the listener.
        m_w.Step(2);
        Assert.False(dialog.IsOpen);
        var bundle = Json(Events("LoginSuccess").Single());
        Assert.Equal("mira", bundle["userName"]!.GetValue<string>());
        Assert.Equal(32, bundle["token"]!.GetValue<string>().Length);
        // The level is 4 with an account logged in; the next test shows 0 without one.
        Assert.Equal(4, Json(Events("SDKRealNameInfo").Single())["ageLevel"]!.GetValue<int>());
        Assert.True(m_w.Lua<bool>("return ZNLSDKManager.SDK_GetIsLogin()"));
        Assert.Equal("mira", Json(File.ReadAllText(LocalPublisherSdk.AccountFile))["userName"]!.GetValue<string>());

        // A later run logs in with the saved account, with no dialog.
        LocalPublisherSdk.Reset();
        Init();
        m_w.Game.ClearCalls();
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        Assert.Empty(PlatformOverlay.OpenDialogs);
        m_w.Step();
        // The user id must be the same in both runs, or a returning player would look like a new
        // one.
        Assert.Equal(bundle["userId"]!.GetValue<string>(), Json(Events("LoginSuccess").Single())["userId"]!.GetValue<string>());
    }

    [Fact]
    public void A_cancelled_or_empty_login_fails_and_logout_change_account_and_age_level_answer()
    {
        Init();
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        PlatformOverlay.FindDialog("login")!.Choose("Cancel");
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        // The field was left untouched, so OK fails as well, with a reason of its own. Together
        // with the Cancel above this gives the two LoginFail answers in that order.
        PlatformOverlay.FindDialog("login")!.Choose("OK");
        m_w.Lua("ZNLSDKManager.SDK_GetUserAgeLevel()");
        m_w.Step();
        Assert.Equal(["cancelled", "no account name"], Events("LoginFail").Select(e => Json(e)["reason"]!.GetValue<string>()));
        Assert.Equal(["0"], Events("UserAgeLevel"));
        // A failed login must leave no account behind, or the next login would skip the dialog.
        Assert.False(File.Exists(LocalPublisherSdk.AccountFile));

        m_w.Lua("ZNLSDKManager.SDK_AccountRegister()");
        var register = PlatformOverlay.FindDialog("register")!;
        register.InputText = "tobi";
        register.Choose("OK");
        m_w.Lua("ZNLSDKManager.SDK_ChangeAccount()");
        var change = PlatformOverlay.FindDialog("change-account")!;
        // The dialog opens with the current account's name filled in, which also shows that
        // registering logged 'tobi' in.
        Assert.Equal("tobi", change.InputText);
        change.InputText = "heron";
        change.Choose(0);
        // The level is asked for before the logout, while 'heron' is still logged in; the other
        // way round it would be asked for without an account.
        m_w.Lua("ZNLSDKManager.SDK_GetUserAgeLevel() ZNLSDKManager.SDK_Logout()");
        m_w.Step();
        Assert.Equal("tobi", Json(Events("LoginSuccess").Single())["userName"]!.GetValue<string>());
        Assert.Equal("heron", Json(Events("ChangeAccountSuccess").Single())["userName"]!.GetValue<string>());
        // Events gathers answers over the whole test: '0' from the request before any login, '4'
        // from the one after the account change.
        Assert.Equal(["0", "4"], Events("UserAgeLevel"));
        Assert.Single(Events("SDKLogout"));
        Assert.False(m_w.Lua<bool>("return ZNLSDKManager.SDK_GetIsLogin()"));
    }

    [Fact]
    public void A_broken_account_file_is_set_aside_with_a_tagged_error_and_the_login_asks_again()
    {
        // No login has run yet, so the folder may not exist, and WriteAllText does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(LocalPublisherSdk.AccountFile)!);
        File.WriteAllText(LocalPublisherSdk.AccountFile, "{ not json");
        Init();
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        Assert.NotNull(PlatformOverlay.FindDialog("login"));
        // The unreadable text is kept word for word under a new name, so nothing the player had is
        // lost when the next login writes the account file.
        Assert.Equal("{ not json", File.ReadAllText(LocalPublisherSdk.AccountFile + ".broken"));
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[PublisherSdk] ", StringComparison.Ordinal) && l.Contains("unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// Works only with no saved account, since a saved one logs in without a dialog and FindDialog
    /// would find nothing. Runs no frame, so the login's answers are still pending on return.
    /// </summary>
    private void LogIn(string name)
    {
        m_w.Lua("ZNLSDKManager.SDK_Login()");
        var d = PlatformOverlay.FindDialog("login")!;
        d.InputText = name;
        d.Choose(0);
    }

    /// <summary>
    /// One price is a string and the other a number, so that both forms are read; the number 30
    /// comes back as '30.00'. WriteAllText makes no folder, and both callers run Init first.
    /// </summary>
    private void WriteProducts() => File.WriteAllText(LocalPublisherSdk.ProductsFile,
        """[{"productId":"gems60","name":"60 gems","price":"6.00","currency":"CNY"},{"productId":"pass","name":"Ferry pass","price":30}]""");

    [Fact]
    public void Purchases_are_confirmed_in_a_dialog_and_refused_without_a_login_or_a_product()
    {
        Init();
        WriteProducts();
        // Sent before LogIn on purpose: this order is the 'not logged in' refusal, although its
        // product exists.
        m_w.Lua("""ZNLSDKManager.SDK_Pay('{"orderId":"o1","productId":"gems60"}')""");
        LogIn("mira");
        m_w.Lua("""ZNLSDKManager.SDK_Pay('{"orderId":"o2","productId":"nothing"}') ZNLSDKManager.SDK_Pay('not json')""");
        m_w.Lua("""ZNLSDKManager.SDK_Pay('{"orderId":"o3","productId":"gems60"}')""");
        var confirm = PlatformOverlay.FindDialog("pay")!;
        Assert.Equal("Buy 60 gems for 6.00 CNY?", confirm.Message);
        confirm.Choose("Buy");
        m_w.Lua("""ZNLSDKManager.SDK_Pay('{"orderId":"o4","productId":"pass"}')""");
        PlatformOverlay.FindDialog("pay")!.Choose("Cancel");
        m_w.Step();

        // One reason per refused order, in the order sent: o1 had no login, o2 named an unknown
        // product, the third was not JSON, and o4 was cancelled in its dialog.
        Assert.Equal(["not logged in", "no product nothing", "the order is not a JSON object", "cancelled"],
            Events("PayFail").Select(e => Json(e)["reason"]!.GetValue<string>()));
        var paid = Json(Events("PaySuccess").Single());
        Assert.Equal("o3", paid["orderId"]!.GetValue<string>());
        // SDKRequestPayment comes only for orders that got as far as the dialog, so o1 and o2 are
        // absent, while the cancelled o4 is there.
        Assert.Equal(["o3", "o4"], Events("SDKRequestPayment").Select(e => Json(e)["orderId"]!.GetValue<string>()));
        // Single also proves that the cancelled order wrote no purchase line.
        var purchase = Json(File.ReadAllLines(LocalPublisherSdk.PurchasesFile).Single());
        Assert.Equal(paid["transactionId"]!.GetValue<string>(), purchase["transactionId"]!.GetValue<string>());
        Assert.Equal("6.00", purchase["price"]!.GetValue<string>());
    }

    [Fact]
    public void Products_are_answered_from_the_file_all_or_by_id()
    {
        Init();
        // Asked before the products file exists, which must give an empty list and not an error or
        // silence.
        m_w.Lua("ZNLSDKManager.SDK_QueryWithProducts('{}')");
        WriteProducts();
        m_w.Lua("""ZNLSDKManager.SDK_QueryWithProducts('{}') ZNLSDKManager.SDK_QueryWithProducts('{"productIds":["pass"]}')""");
        m_w.Step();
        var answers = Events("QueryWithProductsResult").Select(e => ((JsonArray)Json(e)["products"]!).Select(p => p!["productId"]!.GetValue<string>() + "@" + p["price"]!.GetValue<string>()).ToArray()).ToArray();
        // Three queries, three answers: nothing without the file, both products when no ids are
        // given, and only 'pass' when it is named.
        Assert.Equal([[], ["gems60@6.00", "pass@30.00"], ["pass@30.00"]], answers);
    }

    [Fact]
    public void Role_reports_events_and_shares_are_kept_and_the_user_centre_and_float_view_show_the_account()
    {
        Init();
        m_w.Lua("""
            ZNLSDKManager.SDK_InitReyun('k', 'c')
            ZNLSDKManager.SDK_InitUserInfo('{"role":"r1"}')
            ZNLSDKManager.SDK_EnterServerPage('{}') ZNLSDKManager.SDK_EnterCreateRolePage('{}')
            ZNLSDKManager.SDK_CreateRoleInfo('{"role":"r1"}') ZNLSDKManager.SDK_EnterGameRoleInfo('{}') ZNLSDKManager.SDK_UpgradeRoleInfo('{"level":2}')
            ZNLSDKManager.SDK_SetNotification('{}') ZNLSDKManager.SDK_DeleteNotifications('{}') ZNLSDKManager.SDK_EvtTrack('{"event":"start"}')
            ZNLSDKManager.SDK_FeedWithMessage('{"text":"hi"}') ZNLSDKManager.SDK_FeedWithImage('{}')
            """);
        Assert.Equal(["Init", "InitReyunSDK", "InitUserInfo", "EnterServerPage", "EnterCreateRolePage", "CreateRoleInfo", "EnterGameRoleInfo",
            "UpgradeRoleInfo", "SetNotification", "DeleteNotifications", "EvtTrack", "FeedWithMessage", "FeedWithImage"], ReportedCalls());
        Assert.Equal(2, PlatformOverlay.ShowingToasts.Count);

        m_w.Lua("ZNLSDKManager.SDK_ShowFloatView()");
        // Nobody is logged in yet, so the float view has no account to show and the request adds
        // no badge.
        Assert.Empty(PlatformOverlay.Badges);
        LogIn("mira");
        m_w.Lua("ZNLSDKManager.SDK_ShowFloatView()");
        Assert.Equal([LocalPublisherSdk.FloatViewBadge], PlatformOverlay.Badges);
        m_w.Lua("ZNLSDKManager.SDK_UserCenter('{}')");
        var centre = PlatformOverlay.FindDialog("user-center")!;
        Assert.StartsWith("mira (local-", centre.Message);
        centre.Choose("Log out");
        // The badge goes at once with the logout, before a frame runs; the SDKLogout message needs
        // the Step below.
        Assert.Empty(PlatformOverlay.Badges);
        m_w.Step();
        Assert.Single(Events("SDKLogout"));

        m_w.Lua("ZNLSDKManager.SDK_AppReview('{}') ZNLSDKManager.SDK_Service('{}')");
        PlatformOverlay.FindDialog("review")!.Choose("Rate");
        Assert.NotNull(PlatformOverlay.FindDialog("service"));
        // Last takes the newest AppReview line, the one that has to carry the player's choice.
        Assert.True(JsonLines(LocalPublisherSdk.ReportsFile).Last(l => l["call"]!.GetValue<string>() == "AppReview")["rated"]!.GetValue<bool>());
    }

    private static List<JsonObject> JsonLines(string path) => File.ReadAllLines(path).Select(Json).ToList();

    [Fact]
    public void The_back_key_opens_one_exit_dialog_whose_quit_ends_the_game()
    {
        m_w.Host.Backend.TapKey(Key.Escape);
        m_w.Step();
        var exit = PlatformOverlay.FindDialog("exit");
        Assert.NotNull(exit);
        // More back keys and direct requests while it is open, or in the same frame, open nothing more.
        m_w.Lua("ZNLSDKManager.SDK_ExitGame() ZNLSDKManager.SDK_ExitGame()");
        m_w.Host.Backend.TapKey(Key.Escape);
        m_w.Step();
        Assert.Single(PlatformOverlay.OpenDialogs);
        exit!.Choose("Stay");
        Assert.False(Engine.QuitRequested);
        // Repeated exit requests within one frame are dropped, so a new frame has to begin before
        // the next request can open the dialog again.
        m_w.Step();
        m_w.Lua("ZNLSDKManager.SDK_ExitGame()");
        PlatformOverlay.FindDialog("exit")!.Choose("Quit");
        Assert.True(Engine.QuitRequested);
    }

    [Fact]
    public void Two_exit_requests_in_one_frame_ask_the_plug_in_once()
    {
        // The stand-in itself refuses a second dialog; counting the plug-in's calls needs a plug-in that counts.
        var counting = CountingSdk.Calls;
        DeviceBridge.RegisterClass(Vuvuzod.Services.ZNLSDKManager.JC_SDK, typeof(CountingSdk));
        try
        {
            m_w.Lua("ZNLSDKManager.SDK_ExitGame() ZNLSDKManager.SDK_ExitGame()");
            m_w.Step();
            m_w.Lua("ZNLSDKManager.SDK_ExitGame()");
            // Three requests give two calls: the first two share a frame and count once, and the
            // third comes after a Step and counts again.
            Assert.Equal(counting + 2, CountingSdk.Calls);
        }
        finally { DeviceBridge.RegisterClass(Vuvuzod.Services.ZNLSDKManager.JC_SDK, typeof(LocalPublisherSdk)); }
    }

    /// <summary>
    /// Has ExitGame alone, which is enough because the test that registers it never runs Init or
    /// another SDK call.
    /// </summary>
    public static class CountingSdk
    {
        public static int Calls;
        public static void ExitGame() => Calls++;
    }

    /// <summary>
    /// An empty marker: only its type matters, as the value given to BackButtonListenerType.
    /// </summary>
    public sealed class BackListener : Component;

    [Fact]
    public void A_screen_with_an_active_back_key_listener_keeps_the_back_key_and_once_it_is_gone_the_dialog_opens()
    {
        Vuvuzod.Services.ZNLSDKManager.BackButtonListenerType = typeof(BackListener);
        var root = new SceneObject("UILayerRoot");
        var screen = new SceneObject("screen");
        screen.Transform.SetParent(root.Transform, false);
        // Carries the same listener but is switched off. It stays in the scene for the whole test,
        // to show that an inactive listener does not hold the back key.
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform, false);
        hidden.AddComponent<BackListener>();
        hidden.SetActive(false);
        screen.AddComponent<BackListener>();

        m_w.Host.Backend.TapKey(Key.Escape);
        m_w.Step();
        Assert.Empty(PlatformOverlay.OpenDialogs);

        // Now only the inactive listener is left under the root, so the next back key has to open
        // the exit dialog.
        EngineObject.Destroy(screen);
        m_w.Step();
        m_w.Host.Backend.TapKey(Key.Escape);
        m_w.Step();
        Assert.NotNull(PlatformOverlay.FindDialog("exit"));
    }

    [Fact]
    public void An_alert_shows_its_text_and_its_button_sends_the_named_answer()
    {
        Init();
        // The first alert names the message its button will send. The second is not JSON: it must
        // log an error and open no dialog, which is why a single one is expected below.
        m_w.Lua("""ZNLSDKManager.SDK_ShowAlert('{"Msg":"The network is down","OkMethodName":"SDKCommonCallQuarl"}') ZNLSDKManager.SDK_ShowAlert('not json')""");
        var alert = PlatformOverlay.FindDialog("alert")!;
        Assert.Equal("The network is down", alert.Message);
        Assert.Single(PlatformOverlay.OpenDialogs);
        Assert.Contains(m_w.Log.Errors, l => l.StartsWith("[PublisherSdk] an alert needs a JSON object", StringComparison.Ordinal));
        m_w.Step();
        // Init's own answer has arrived by now and is cleared away, so the last check holds only
        // what the button sent.
        m_w.Game.ClearCalls();
        alert.Choose("OK");
        m_w.Step();
        Assert.Equal(["SDKCommonCallQuarl="], m_w.Calls);
    }
}
