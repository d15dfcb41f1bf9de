/*
 * Tests the desktop behaviour of the static Auth front: refused social sign-in, the install id
 * read at start-up, and the expiry taken from an id token. SdkFixture provides the data folder and
 * the run loop, and is disposed after each test. The install id is tested twice, once through the
 * real start-up step, which answers later, and once by handing OnInstallId its answer directly.
 * Token tests need no start-up, since GpgsCredentialsData works from its IdToken text alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using Native.Tests.Sdk;
using Playhost.Native;
using TQ.Auth;
using DesktopClasses = Playhost.Native.Services.DesktopClasses;

namespace Native.Tests.Auth;

public sealed class AuthTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void Sign_in_and_out_answer_at_once_that_social_sign_in_is_off()
    {
        (LocalUser? User, AuthException? Error) signIn = default;
        // The results start empty and nothing waits below, so the callbacks must have run before
        // each call returned.
        Exception? signOut = null;
        (LocalUser.GcCredentialsData? Data, AuthException? Error) gc = default;

        TQ.Auth.Auth.SignIn(TQ.Auth.Auth.ScopeGamesLite, (u, e) => signIn = (u, e));
        TQ.Auth.Auth.SignOut(e => signOut = e);
        TQ.Auth.Auth.CurrentUser.GetGcCredentialsData((d, e) => gc = (d, e), GcCredentialsTarget.ForPlayerId);
        // With no scopes and no callback the call must still return without throwing.
        TQ.Auth.Auth.SignIn([], null);

        Assert.Same(TQ.Auth.Auth.CurrentUser, signIn.User);
        Assert.Equal((-5, "Code -5: Social auth disabled by configuration"), (signIn.Error!.ErrorCode, signIn.Error.Message));
        Assert.Equal("Code -5: Social auth disabled by configuration", signOut!.Message);
        Assert.Equal((null, -4, "Code -4: Not implemented for current platform"), (gc.Data, gc.Error!.ErrorCode, gc.Error.Message));
        Assert.False(TQ.Auth.Auth.IsSignedIn);
    }

    [Fact]
    public void The_start_up_step_reads_the_desktop_install_id_kept_in_the_data_folder()
    {
        // Mode and stored record are both set before the start-up step, so that it runs with the
        // agreement accepted.
        Playhost.Native.Services.PublisherSdkSettings.AgreementMode = Playhost.Native.Services.AgreementMode.Accept;
        new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = 1 }.Write();

        TQ.Auth.Auth.OnAfterFirstSceneLoaded();
        // The id arrives after the step has returned, so the fixture is run until the front
        // reports itself initialised.
        _sdk.RunUntil(() => TQ.Auth.Auth.IsInitialized);

        var id = Assert.Single(TQ.Auth.Auth.CurrentUser.InstallId);
        Assert.True(Guid.TryParse(id, out _));
        Assert.Null(TQ.Auth.Auth.CurrentUser.AndroidId);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_sdk.DataFolder, Playhost.Native.Services.InstallId.FileName)).Trim());
        Assert.Contains(new NativeCall(DesktopClasses.AuthPlatformUtils, "setup", []), NativeSide.Recorded);
        Assert.False(TQ.Auth.Auth.IsSignedIn);
    }

    /// <summary>
    /// Equal ids collapse into one, and distinct ones keep the order installId, generatedId. A
    /// non-text id or a missing answer leaves the list empty yet still initialises the front, so
    /// IsInitialized does not promise an id.
    /// </summary>
    [Theory]
    [InlineData("""{"installId":"a","generatedId":"a"}""", new[] { "a" }, null)]
    [InlineData("""{"installId":"a","generatedId":"b","androidId":"x"}""", new[] { "a", "b" }, "x")]
    [InlineData("""{"generatedId":"b"}""", new[] { "b" }, null)]
    [InlineData("""{"installId":5}""", new string[0], null)]
    [InlineData(null, new string[0], null)]
    public void The_install_id_answer_fills_the_ids_and_marks_the_front_initialised(string? answer, string[] ids, string? androidId)
    {
        TQ.Auth.Auth.OnInstallId(answer is null ? null : JsonNode.Parse(answer)!.AsObject());

        Assert.Equal(ids, TQ.Auth.Auth.CurrentUser.InstallId);
        Assert.Equal(androidId, TQ.Auth.Auth.CurrentUser.AndroidId);
        Assert.True(TQ.Auth.Auth.IsInitialized);
    }

    /// <summary>
    /// exp counts seconds from 1970, so 3600 gives one o'clock. A missing, non-numeric or
    /// undecodable exp falls back to the epoch without throwing.
    /// </summary>
    [Theory]
    [InlineData("""{"exp":3600}""", true, "1970-01-01T01:00:00")]
    [InlineData("""{"sub":"p"}""", true, "1970-01-01T00:00:00")]
    [InlineData("""{"exp":"soon"}""", true, "1970-01-01T00:00:00")]
    [InlineData("not base64 at all!", false, "1970-01-01T00:00:00")]
    [InlineData("""[3600]""", true, "1970-01-01T00:00:00")]
    public void The_id_token_expiry_comes_from_the_payload_and_an_unreadable_one_is_1970(string payload, bool encode, string expired)
    {
        var token = encode ? "header." + Base64Url(payload) + ".signature" : payload;
        var credentials = new LocalUser.GpgsCredentialsData { IdToken = token };

        var data = credentials.IdTokenData!;

        Assert.Equal(token, data.Token);
        // DateTime equality compares ticks and ignores the kind, so the parsed value needs no time
        // zone.
        Assert.Equal(DateTime.Parse(expired, System.Globalization.CultureInfo.InvariantCulture), data.Expired);
    }

    [Fact]
    public void An_empty_token_has_no_data_and_a_refresh_never_answers()
    {
        var credentials = TQ.Auth.Auth.CurrentUser.GpgsCredentials;
        var answered = false;

        credentials.Update(_ => answered = true, _ => answered = true);

        Assert.Null(credentials.IdTokenData);
        Assert.Null(new LocalUser.GpgsCredentialsData { IdToken = string.Empty }.IdTokenData);
        Assert.False(answered);
    }

    /// <summary>
    /// Token parts use the URL alphabet without padding, so a reader must restore it: the 11 bytes
    /// of {"sub":"p"} become 15 characters, not 16.
    /// </summary>
    private static string Base64Url(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
