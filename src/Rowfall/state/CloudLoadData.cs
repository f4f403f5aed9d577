using System.Globalization;
using System.Text;
using Rowfall.Platform;
using Rowfall.Platform.Cloud;

namespace Rowfall.State;

/// <summary>The cloud form: shows the cloud values on request, or the sign-in warning when nobody is signed in.</summary>
public sealed class CloudLoadData : Component
{
    public const string NotSignedInWarning = "if you want Load Cloud data, you must be sign in";
    public const string NotSignedInMessage = "If you want load cloud data, you must by sign in";

    public UiText message = null!;
    public GameObject modalForm = null!;
    public UiText warningMessage = null!;
    public GameObject warningModalForm = null!;

    /// <summary>Bound to the cloud-load button.</summary>
    public void ClickOnLoadCloudData()
    {
        var cloud = CloudValues.Declared(Engine.Services.Cloud);
        if (cloud.IsSignedIn)
        {
            cloud.Load();
            modalForm.SetActive(true);
            message.Text = Summary(cloud);
        }
        else
        {
            Engine.Log.Warning(NotSignedInWarning);
            warningModalForm.SetActive(true);
            warningMessage.Text = NotSignedInMessage;
        }
    }

    /// <summary>Bound to the form's apply control: takes over the shown values and closes the form.</summary>
    public void ApplyCloudData()
    {
        DataManager.instance?.LoadCloudData();
        modalForm.SetActive(false);
    }

    public void CloseForms()
    {
        modalForm.SetActive(false);
        warningModalForm.SetActive(false);
    }

    /// <summary>The form's text, from the values as the service holds them now.</summary>
    public static string Summary(CloudSave cloud)
    {
        var c = CultureInfo.InvariantCulture;
        return new StringBuilder()
            .Append("NickName:  ").Append(cloud.GetString(CloudValues.Nickname))
            .Append("\nCoins:   ").Append(cloud.GetLong(CloudValues.Coins).ToString(c))
            .Append("\nHighScore:  ").Append(cloud.GetLong(CloudValues.HighScore).ToString(c))
            .Append("\nBallSpeedLevel:   ").Append(cloud.GetInt(CloudValues.BallSpeedLevel).ToString(c))
            .Append("\nShootingSpeedLevel: ").Append(cloud.GetInt(CloudValues.ShootingSpeedLevel).ToString(c))
            .Append("\nBallNumberLevel:   ").Append(cloud.GetInt(CloudValues.BallsNumberLevel).ToString(c))
            .Append("\nBallDamageLevel: ").Append(cloud.GetInt(CloudValues.BallDamageLevel).ToString(c))
            .Append("\nBonusTimeLevel: ").Append(cloud.GetInt(CloudValues.BonusTimeLevel).ToString(c))
            .Append("\nShootDownBricks: ").Append(cloud.GetInt(CloudValues.ShotDownBricks).ToString(c))
            .ToString();
    }
}
