/*
 * Walks through the sign-in that HalcySDKBase offers without a publisher SDK: a panel shows a
 * token, and confirming it answers with that text as both user id and token. The token comes from
 * the player's preferences or is drawn at random when none is stored. Tests open the panel with
 * Login or SwitchAccount, change its value, press confirm and read _answers. An open panel is
 * shared by later calls, so a test that wants a new one must confirm or destroy the old one first.
 */
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;

namespace Halcyrion.Tests.sdk;

public sealed class NoSdkSignInTests : SdkTestBase
{
    private readonly HalcySDKBase _sdk = new();
    private readonly List<(string? UserId, string? Token)> _answers = new();

    [Fact]
    public void Login_OnAFreshInstall_ShowsARandomDefaultToken_AndConfirmSignsInWithIt()
    {
        Assert.Equal(string.Empty, _sdk.GetUsrID());

        _sdk.Login(Answer, onError: null);
        // Read before confirming, because the panel is gone afterwards.
        var shown = Panel!.value;
        PressConfirm();

        Assert.Matches("^U[0-9]{7}$", shown);
        // Tighter than the pattern above, which would let U0000123 through; the number has to have
        // seven digits without a leading zero and stay below 9999999.
        Assert.InRange(int.Parse(shown[1..], CultureInfo.InvariantCulture), 1000000, 9999998);
        Assert.Equal(new (string?, string?)[] { (shown, shown) }, _answers);
        Assert.Equal(shown, _sdk.GetUsrID());
        Assert.Null(Panel);
    }

    [Fact]
    public void DefaultToken_IsDrawnAfresh_ForEveryNewPanel()
    {
        var shown = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            _sdk.Login(Answer, onError: null);
            shown.Add(Panel!.value);
            // Without this the next Login would reuse the open panel and its text, and the set
            // would never grow past one.
            Player.DestroyImmediate(Panel.SceneObject);
        }

        // Twenty draws out of nine million agree only by a fault.
        Assert.True(shown.Count > 1);
    }

    [Fact]
    public void Login_WithAStoredToken_ShowsIt()
    {
        Player.Preferences.SetString(HalcySDKBase.KEY_STORE_TOKEN, "U7654321");

        _sdk.Login(Answer, onError: null);

        Assert.Equal("U7654321", Panel!.value);
    }

    [Theory]
    [InlineData(false, "player-7")]
    [InlineData(false, "")]
    [InlineData(true, "player-8")]
    [InlineData(true, "")]
    public void EditedText_IsStoredAndAnsweredAsEntered_LoginSavesTheStore_SwitchAccountDoesNot(bool switchAccount, string entered)
    {
        Player.Preferences.SetString(HalcySDKBase.KEY_STORE_TOKEN, "U1234567");
        Player.Preferences.Save();
        // The saved file with the old token in it, as the baseline for the SwitchAccount rows.
        var savedBefore = File.ReadAllText(Player.Preferences.FilePath);

        if (switchAccount)
        {
            _sdk.SwitchAccount(Answer, onError: null);
        }
        else
        {
            _sdk.Login(Answer, onError: null);
        }

        // Removes the eight characters of the stored token before typing, so the result is the
        // entered text alone.
        EditField(erase: "U1234567".Length, entered);
        PressConfirm();

        Assert.Equal(new (string?, string?)[] { (entered, entered) }, _answers);
        Assert.Equal(entered, _sdk.GetUsrID());
        var saved = File.ReadAllText(Player.Preferences.FilePath);
        if (switchAccount)
        {
            // The new token is answered but not written to disk on this path; the whole file must
            // stay the same, not just the token entry.
            Assert.Equal(savedBefore, saved);
        }
        else
        {
            Assert.Contains("\"" + HalcySDKBase.KEY_STORE_TOKEN + "\": \"" + entered + "\"", saved);
        }
    }

    [Fact]
    public void SwitchAccount_RunsTheListenerBeforeThePanelOpens_AndTheLatestListenerOnly()
    {
        var heard = new List<string>();
        _sdk.SetSwitchListener(() => heard.Add("first"));
        // Looks for the panel at the moment the listener runs, which is how the order of the two
        // steps becomes visible.
        _sdk.SetSwitchListener(() => heard.Add(Panel is null ? "second, no panel yet" : "second, after the panel"));

        _sdk.SwitchAccount(Answer, onError: null);

        Assert.Equal(new[] { "second, no panel yet" }, heard);
        Assert.NotNull(Panel);
        Assert.Equal(new[] { "[HalcySDK-Base] SetSwitchListener", "[HalcySDK-Base] SetSwitchListener", "[HalcySDK-Base] SwitchAccount" }, LogTexts);
    }

    [Fact]
    public void TwoLogins_BeforeConfirm_ShareOnePanel_AndOnlyTheSecondCallerHearsIt()
    {
        var first = 0;
        _sdk.Login((_, _) => first++, onError: null);
        // Marks the open panel. A second panel would show a stored or random token instead of this
        // text.
        Panel!.value = "kept";
        _sdk.Login(Answer, onError: null);

        Assert.Equal("kept", Panel!.value);
        PressConfirm();

        // The second Login replaces the waiting callback, so the first caller gets no answer at
        // all, not even an error.
        Assert.Equal(0, first);
        Assert.Equal(new (string?, string?)[] { ("kept", "kept") }, _answers);
    }

    [Fact]
    public void Login_StartedFromTheConfirmCallback_GetsAPanelOfItsOwn()
    {
        // Starts a second sign-in while the first is still being confirmed. The outer callback
        // ignores its values, which is why "first" does not appear in _answers.
        _sdk.Login((_, _) => _sdk.Login(Answer, onError: null), onError: null);
        Panel!.value = "first";
        PressConfirm();
        // The confirm that is just finishing must not close or reuse the panel opened from inside
        // its callback.
        Assert.NotNull(Panel);

        Panel!.value = "second";
        PressConfirm();

        Assert.Equal(new (string?, string?)[] { ("second", "second") }, _answers);
    }

    [Fact]
    public void Panel_SurvivesASceneLoad()
    {
        _sdk.Login(Answer, onError: null);

        Player.LoadScene("Game");
        // Gives the scene change a frame to take place in before the panel is looked for.
        Player.Step(Player.DefaultFrameTime);

        Assert.NotNull(Panel);
    }

    [Fact]
    public void SignIn_NeverWritesTheTokenToTheLog()
    {
        _sdk.Login(Answer, onError: null);
        Panel!.value = "secret-token-1";
        PressConfirm();
        _sdk.SwitchAccount(Answer, onError: null);
        Panel!.value = "secret-token-2";
        PressConfirm();

        Assert.Equal(2, _answers.Count);
        // An exact list, so a further line fails the test whatever its wording, including one that
        // carries a token.
        Assert.Equal(new[] { "[HalcySDK-Base] Login", "[HalcySDK-Base] SwitchAccount" }, LogTexts);
    }

    private void Answer(string? userId, string? token)
    {
        // Applies to all tests that pass this method as their callback.
        Assert.True(Player.IsMainThread);
        _answers.Add((userId, token));
    }
}
