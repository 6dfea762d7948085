/*
 * Checks that account tokens of other platforms come back to the game as the right result and
 * profile. Every test gets its own PlatformRig with the launch scene loaded and the assist
 * behaviour running. A request is started first, its answer is then fed in, in two tests from a
 * separate thread, and the rig steps frames until the callback has run. Frames run on the test's
 * own thread, so a callback that reports this thread's id was handed over and not run by the
 * native thread.
 */
using Duvenor.Runtime.Platform;
using Vendors.Qerno;

namespace Game.Tests.Platform;

/// <summary>Tokens of other platforms for account binding: Game Center results from a native thread, Play tokens.</summary>
[Collection("World")]
public sealed class AccountProfileTests : IDisposable
{
    private readonly PlatformRig _rig;

    public AccountProfileTests()
    {
        _rig = new PlatformRig();
        _rig.LoadLaunch();
        // The component shows up as SharedInstance after frames have run, so the constructor waits
        // for it before a test may start a request.
        new Engine.SceneObject("AssistBehaviour").AddComponent<AssistBehaviour>();
        _rig.StepUntil(() => AssistBehaviour.SharedInstance is not null, "the assist behaviour");
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Code "100" means canceled, another code such as "7" an error, and an empty code with a token
    /// success.
    /// </summary>
    [Theory]
    [InlineData("100", "", QernoThirdPartyAccountProfileResult.Canceled, false)]
    [InlineData("7", "", QernoThirdPartyAccountProfileResult.Error, false)]
    [InlineData("", "gc-token", QernoThirdPartyAccountProfileResult.Success, true)]
    public void AGameCenterResultFromANativeThreadAnswersOnTheMainThread(string code, string token, QernoThirdPartyAccountProfileResult expected, bool withProfile)
    {
        QernoThirdPartyAccountProfileResult? result = null;
        QernoAccountAuthenticationProfile? profile = null;
        int answeredOn = -1;
        new GameCenterProfile(new ThirdPlatformAccountProfileHelper()).Get((r, p) => { result = r; profile = p; answeredOn = Environment.CurrentManagedThreadId; });
        // The request's target id is read out of its own log line, as the text after "target:";
        // the native result has to name it to find its callback.
        string target = Assert.Single(_rig.Log.Lines, l => l.Text.Contains("GameCenterUtilpurchaseFlow target:")).Text.Split("target:")[1];

        var native = new Thread(() => GameCenterUtil.GameCenterLoginResultHandlerImpl(target, code, token));
        native.Start();
        // Joining before any frame is stepped means the native call has returned by then, and the
        // answer waits for the main thread.
        native.Join();
        _rig.StepUntil(() => result is not null, "the Game Center answer");

        Assert.Equal(expected, result);
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
        if (withProfile) Assert.Equal("gc-token", Assert.IsType<QernoGameCenterAccountAuthenticationProfile>(profile).Token);
        else Assert.Null(profile);
        // The length check is needed because every string contains the empty string, so rows
        // without a token would match each logged line.
        Assert.DoesNotContain(_rig.Log.Lines, l => token.Length > 0 && l.Text.Contains(token));

        // The target is answered once: a second result for it reaches nobody.
        result = null;
        GameCenterUtil.GameCenterLoginResultHandlerImpl(target, code, token);
        // Five frames give a second answer, if one were queued, time to overwrite the cleared
        // result.
        _rig.Step(5);
        Assert.Null(result);
    }

    /// <summary>
    /// Code 0 cancels even though a token is present, -1 with an empty token is an error, and -1
    /// with a token succeeds.
    /// </summary>
    [Theory]
    [InlineData(0, "play-token", QernoThirdPartyAccountProfileResult.Canceled)]
    [InlineData(-1, "", QernoThirdPartyAccountProfileResult.Error)]
    [InlineData(-1, "play-token", QernoThirdPartyAccountProfileResult.Success)]
    public void APlayTokenAnswerAlwaysCarriesAProfileOfTheToken(int resultCode, string token, QernoThirdPartyAccountProfileResult expected)
    {
        Vantor.Settings.GooglePlayResultCode = resultCode;
        Vantor.Settings.GooglePlayToken = token;
        QernoThirdPartyAccountProfileResult? result = null;
        QernoAccountAuthenticationProfile? profile = null;
        new GoogleProfile(new ThirdPlatformAccountProfileHelper()).Get((r, p) => { result = r; profile = p; });
        _rig.StepUntil(() => result is not null, "the Play answer");

        Assert.Equal(expected, result);
        var google = Assert.IsType<QernoGoogleAccountAuthenticationProfile>(profile);
        Assert.Equal((QernoLoginType.GooglePlus, token, 0), (google.Type, google.Token, google.Setting));
        Assert.Equal(1, _rig.Logged("##ThirdPlatformAccountProfileHelper##FetchGooglePlayToken activityResult: " + resultCode));
    }

    [Fact]
    public void ATokenFromANativeThreadReachesTheCallbackOnTheMainThread()
    {
        // Without a callback the listener logs one line and returns.
        new TokenListener(null).onComplete(-1, "secret-play-token");
        Assert.Equal(1, _rig.Logged("##Ostrel##no callback"));

        (int code, string? token)? got = null;
        int answeredOn = -1;
        var listener = new TokenListener((code, token) => { got = (code, token); answeredOn = Environment.CurrentManagedThreadId; });
        var native = new Thread(() => listener.onComplete(-1, "secret-play-token"));
        native.Start();
        native.Join();
        _rig.StepUntil(() => got is not null, "the token answer");
        Assert.Equal((-1, "secret-play-token"), got!.Value);
        Assert.Equal(Environment.CurrentManagedThreadId, answeredOn);
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Text.Contains("secret-play-token"));
    }

    [Fact]
    public void ShowingAnAccountPanelRunsTheShowActionOnly()
    {
        int shown = 0;
        var helper = AccountUIHelper.SharedInstance;
        var life = new ReLoginBehaviourLifeCycle(helper);
        // No action has been assigned by this test yet, so the expected count of 1 comes from the
        // second OnShow alone; OnPrepared and OnDismiss add nothing.
        life.OnShow();
        helper.reLoginPanelShowAction = () => shown++;
        life.OnPrepared();
        life.OnDismiss();
        life.OnShow();
        Assert.Equal(1, shown);
    }
}
