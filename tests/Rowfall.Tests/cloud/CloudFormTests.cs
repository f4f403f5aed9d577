/*
 * Drives the cloud form, its warning and the sign-in buttons, and checks which profile is used and
 * where its document lands. The rig starts a named device with its own data folder against a
 * shared cloud folder, and Settle has to follow a sign-in or a save before its result is read.
 * Viewing cloud values leaves the local progress alone; only the apply button merges them. An
 * empty profile in Start stands for a player with nothing remembered.
 */
using Rowfall.Platform;
using Rowfall.Platform.Cloud;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>The cloud form, the sign-in warning, signing in and out, and where profiles may write.</summary>
public sealed class CloudFormTests : IDisposable
{
    /// <summary>
    /// The exact text of the form for a cloud without values: levels begin at 1 and everything else
    /// at 0 or empty. The uneven spaces after the colons are part of the expected text.
    /// </summary>
    private const string DefaultSummary =
        "NickName:  \nCoins:   0\nHighScore:  0\nBallSpeedLevel:   1\nShootingSpeedLevel: 1\nBallNumberLevel:   1" +
        "\nBallDamageLevel: 1\nBonusTimeLevel: 1\nShootDownBricks: 0";

    private readonly CloudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looks the button up by object name in the running scene, so it must be called after Start.
    /// </summary>
    private UiButton Button(string name) => _rig.Engine.FindByName(name)!.GetComponent<UiButton>()!;

    [Fact]
    public void Manual_view_with_default_cloud_values_shows_the_defaults_and_changes_nothing()
    {
        var d = _rig.Start("phone", local => local.Coins = 70);
        var form = _rig.Form;

        form.ClickOnLoadCloudData();

        Assert.True(form.modalForm.ActiveInHierarchy);
        Assert.False(form.warningModalForm.ActiveInHierarchy);
        // The form reads the cloud values and not the save: it shows 0 coins while the player
        // holds 70.
        Assert.Equal(DefaultSummary, form.message.Text);
        Assert.True(_rig.Engine.Ui.IsBlocking);
        Assert.Equal(70, d.Coins);
    }

    [Fact]
    public void Manual_view_shows_the_cloud_values_and_its_apply_button_takes_them_over()
    {
        _rig.Upload("tablet", d =>
        {
            d.nickname = "Ace";
            d.Coins = 1234;
            d.highScore = 98765;
            d.levelOfBallSpeed = 11;
            d.levelOfShootingSpeed = 12;
            d.levelOfBallsNumber = 13;
            d.levelOfBallDamage = 14;
            d.levelOfBonusTime = 15;
            d.shotDownBricks = 999_999;
        });
        // Without the automatic load the cloud values wait for the apply button; otherwise they
        // would already be merged at the start.
        var d = _rig.Start("phone", local => local.Coins = 70, autoLoad: false);
        var form = _rig.Form;

        form.ClickOnLoadCloudData();
        Assert.Equal(
            "NickName:  Ace\nCoins:   1234\nHighScore:  98765\nBallSpeedLevel:   11\nShootingSpeedLevel: 12" +
            "\nBallNumberLevel:   13\nBallDamageLevel: 14\nBonusTimeLevel: 15\nShootDownBricks: 999999",
            form.message.Text);
        // Opening the form has only shown the values; the merge comes with the button.
        Assert.Equal(70, d.Coins);

        Assert.True(Button("CloudApplyButton").Click());

        // Coins are added, 70 + 1234 = 1304, while the bonus time level takes the cloud's higher
        // 15.
        Assert.Equal(70 + 1234, d.Coins);
        Assert.Equal(15, d.levelOfBonusTime);
        Assert.False(form.modalForm.ActiveInHierarchy);
        Assert.False(_rig.Engine.Ui.IsBlocking);
    }

    [Fact]
    public void Not_signed_in_shows_the_warning_form_and_sign_in_from_it_signs_in()
    {
        _rig.Start("phone", profile: "");
        var form = _rig.Form;
        Assert.False(_rig.Cloud.IsSignedIn);

        form.ClickOnLoadCloudData();

        Assert.False(form.modalForm.ActiveInHierarchy);
        Assert.True(form.warningModalForm.ActiveInHierarchy);
        Assert.Equal("If you want load cloud data, you must by sign in", form.warningMessage.Text);
        Assert.Contains(_rig.Engine.Log.Recent,
            l => l is { Level: LogLevel.Warning, Text: "if you want Load Cloud data, you must be sign in" });

        var signIn = Button("CloudWarningSignInButton");
        // The label is read after a frame, which gives the button a chance to set it from the
        // sign-in state.
        _rig.Engine.Step(1f / 60f);
        Assert.Equal(CloudSignInButton.SignInLabel, signIn.Label);
        Assert.True(signIn.Click());
        _rig.Settle();
        Assert.True(_rig.Cloud.IsSignedIn);
        // With no remembered profile and none given, the name comes from the system's user name
        // after sanitizing.
        Assert.Equal(CloudProfile.Sanitize(Environment.UserName), _rig.Cloud.Profile);
        Assert.Equal(CloudSignInButton.SignOutLabel, signIn.Label);
    }

    [Fact]
    public void Sign_in_from_the_warning_closes_it_and_opens_the_cloud_values_of_the_profile()
    {
        // The tablet has to upload under the very name a sign-in without a remembered profile will
        // pick, or the phone would open an empty cloud.
        var profile = CloudProfile.Sanitize(Environment.UserName)!;
        var d = _rig.Start("tablet", autoLoad: false, profile: profile);
        d.Coins = 4321;
        d.highScore = 77;
        d.SaveCloudData();
        _rig.Settle();
        _rig.Start("phone", local => local.Coins = 5, autoLoad: false, profile: "");
        var form = _rig.Form;
        form.ClickOnLoadCloudData();
        _rig.Engine.Step(1f / 60f);

        Assert.True(Button("CloudWarningSignInButton").Click());
        _rig.Settle();
        _rig.Engine.Step(1f / 60f);

        Assert.False(form.warningModalForm.ActiveInHierarchy);
        Assert.True(form.modalForm.ActiveInHierarchy);
        Assert.Contains("Coins:   4321", form.message.Text);
        Assert.Contains("HighScore:  77", form.message.Text);
        // Signing in from the warning shows the cloud values without merging them: the phone still
        // has 5 coins, not 4326.
        Assert.Equal(5, _rig.Data.Coins);
    }

    [Fact]
    public void The_settings_sign_in_button_opens_no_form()
    {
        _rig.Start("phone", profile: "");
        var form = _rig.Form;
        // This button makes the same sign-in without coming from the warning, so no form may open
        // afterwards.
        var button = Rowfall.Scenes.CloudUi.AddSignInButton(_rig.Engine, _rig.Engine.FindByName("Canvas")!, new(0.5f, 0.5f));
        _rig.Engine.Step(1f / 60f);

        Assert.True(button.Click());
        _rig.Settle();
        _rig.Engine.Step(1f / 60f);

        Assert.True(_rig.Cloud.IsSignedIn);
        Assert.False(form.modalForm.ActiveInHierarchy);
        Assert.False(form.warningModalForm.ActiveInHierarchy);
    }

    [Fact]
    public void Automatic_sign_in_off_starts_signed_out_and_Sign_in_goes_back_to_the_remembered_profile()
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 5;
            d.Coins = 6;
        });
        var d = _rig.Start("phone", local =>
        {
            local.IsAutoSignIn = false;
            local.Coins = 70;
        });

        Assert.False(_rig.Cloud.IsSignedIn);
        Assert.Equal(70, d.Coins);
        // Signed out, the cloud reads as 0 even though the tablet's 6 coins are in the shared
        // folder.
        Assert.Equal(0, _rig.Cloud.GetLong(CloudValues.Coins));
        using (var settings = System.Text.Json.JsonDocument.Parse(
                   File.ReadAllText(Path.Combine(_rig.DataDir("phone"), Settings.FileName))))
            Assert.Equal(CloudRig.Profile, settings.RootElement.GetProperty(CloudSave.ProfileSetting).GetString());

        // No profile is passed, so the name still kept in the settings file decides.
        _rig.Cloud.SignIn();
        _rig.Settle();
        Assert.Equal(CloudRig.Profile, _rig.Cloud.Profile);
        Assert.Equal(6, _rig.Cloud.GetLong(CloudValues.Coins));

        // The toggle stays off in the save: the next start is signed out again.
        _rig.Start("phone");
        Assert.False(_rig.Data.IsAutoSignIn);
        Assert.False(_rig.Cloud.IsSignedIn);
    }

    [Fact]
    public void Sign_out_is_remembered_and_a_new_sign_in_fetches_that_profiles_cloud()
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 5;
            d.Coins = 6;
        });
        _rig.Start("phone");
        Assert.Equal(6, _rig.Cloud.GetLong(CloudValues.Coins));

        _rig.Cloud.SignOut();
        Assert.False(_rig.Cloud.IsSignedIn);
        // Signing out also drops the fetched values, so another profile can't see these 6 coins.
        Assert.Equal(0, _rig.Cloud.GetLong(CloudValues.Coins));
        _rig.Data.SaveCloudData();
        Assert.Contains(_rig.Engine.Log.Recent, l => l.Text == "Cloud save skipped: not signed in");

        // A restart reads the settings file the sign-out wrote.
        var settings = File.ReadAllText(Path.Combine(_rig.DataDir("phone"), Settings.FileName));
        Assert.Contains("\"cloud.profile\": \"\"", settings);

        // The profile must be named here, because signing out has emptied the remembered one.
        _rig.Cloud.SignIn(CloudRig.Profile);
        _rig.Settle();
        Assert.Equal(6, _rig.Cloud.GetLong(CloudValues.Coins));
    }

    [Theory]
    [InlineData("../../outside", "_.._outside")]
    [InlineData("..", "player")]
    [InlineData("a/b\\c:d", "a_b_c_d")]
    [InlineData(".hidden", "hidden")]
    [InlineData("CON", "_CON")]
    [InlineData("Jan Novák", "Jan_Nov_k")]
    [InlineData("", null)]
    [InlineData("   ", null)]
    public void Profile_names_become_safe_file_names(string name, string? expected)
    {
        // By these cases separators, spaces and non-ASCII letters become underscores and leading
        // dots are dropped: "../../outside" turns into ".._.._outside" and then "_.._outside". A
        // name left empty by that becomes "player", a blank one gives null, and a reserved Windows
        // device name gets an underscore in front.
        Assert.Equal(expected, CloudProfile.Sanitize(name));
    }

    [Fact]
    public void A_hostile_profile_setting_writes_only_inside_the_cloud_folder()
    {
        var d = _rig.Start("phone", profile: "../../escaped");

        d.SaveCloudData();
        _rig.Settle();

        // Exactly one file may exist in the cloud folder, and the check further down looks where
        // the raw name would have led.
        var written = Assert.Single(Directory.GetFiles(_rig.CloudDir));
        Assert.Equal(Path.Combine(_rig.CloudDir, "_.._escaped.json"), written);
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(_rig.CloudDir, "../../escaped.json"))));
    }
}
