using RopeRescue.Engine.Scenes;

namespace RopeRescue.Framework.Ui;

/// <summary>The publishing identifiers of the build, read from the named asset "TarvelPublishingConfig".</summary>
public sealed class TarvelPublishingConfig
{
    /// <summary>Name of the asset file in content/assets.</summary>
    public const string AssetName = "TarvelPublishingConfig";

    /// <summary>Application id for the social service.</summary>
    public string SocialAppId = "";

    /// <summary>Attribution-service id of Android builds.</summary>
    public string AttributionIdAndroid = "";

    /// <summary>Attribution-service id of iOS builds.</summary>
    public string AttributionIdiOS = "";

    /// <summary>Application key of the ad-mediation service.</summary>
    public string AdsAppKey = "";

    /// <summary>Whether a frame-rate label is wanted (nothing reads it; the label always shows).</summary>
    public bool ShowFPS = true;

    /// <summary>The asset, loaded once per run.</summary>
    public static TarvelPublishingConfig Get() => Assets.Load<TarvelPublishingConfig>(AssetName);

    /// <summary>The attribution id of this build's platform.</summary>
    public string GetAttributionId() => AttributionIdAndroid;
}
