/*
 * Checks that a start signs in to the remembered profile and merges its cloud copy only when the
 * player's setting allows it. Each test usually uploads progress from one device through the rig,
 * starts another with its own local save, and compares the two. Turning the setting off must not
 * forget the profile, so a later manual sign-in still finds it.
 */
using Rowfall.Platform.Cloud;
using Rowfall.State;

namespace Rowfall.Tests.Cloud;

/// <summary>The "Auto sign in" setting decides whether a start signs in to the remembered profile.</summary>
public sealed class AutoSignInTests : IDisposable
{
    private readonly CloudRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds the local save the phone starts with; its numbers differ from the cloud's so that a
    /// merge is visible.
    /// </summary>
    private static Action<DataManager> Local(bool autoSignIn) => d =>
    {
        d.Coins = 500;
        d.highScore = 1000;
        d.IsAutoSignIn = autoSignIn;
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_signs_in_and_loads_the_cloud_copy_only_with_auto_sign_in_on(bool autoSignIn)
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 1900;
            d.Coins = 300;
        });

        var d = _rig.Start("phone", Local(autoSignIn));

        Assert.Equal(autoSignIn, _rig.Cloud.IsSignedIn);
        // Coins add up, 500 + 300 = 800, while the high score takes the larger of 1000 and 1900.
        // Signed out, both stay local.
        Assert.Equal(autoSignIn ? 800 : 500, d.Coins);
        Assert.Equal(autoSignIn ? 1900 : 1000, d.highScore);
        Assert.Equal(autoSignIn, _rig.Engine.Log.Contains(CloudAutoLoad.LoadedLine));
        // The profile is remembered either way.
        Assert.Equal(CloudRig.Profile, _rig.Engine.Services.Settings.Get(CloudSave.ProfileSetting));
    }

    [Fact]
    public void Signed_out_by_the_setting_the_players_sign_in_uses_the_remembered_profile()
    {
        _rig.Upload("tablet", d =>
        {
            d.highScore = 1900;
            d.Coins = 300;
        });
        _rig.Start("phone", Local(autoSignIn: false));
        Assert.False(_rig.Cloud.IsSignedIn);

        _rig.Cloud.SignIn();
        _rig.Settle();

        Assert.Equal(CloudRig.Profile, _rig.Cloud.Profile);
        Assert.Equal(1900L, _rig.Cloud.Values.Single(v => v.Key == "HighScore").Number);
    }

    [Fact]
    public void The_end_of_a_run_uploads_nothing_while_signed_out_by_the_setting()
    {
        var d = _rig.Start("phone", Local(autoSignIn: false));
        d.highScore = 4000;
        d.SaveCloudData();
        // Settling first gives a wrongly started upload time to finish, so the missing file is
        // real evidence.
        _rig.Settle();

        Assert.False(File.Exists(_rig.DocumentPath));
    }
}
