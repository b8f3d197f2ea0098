using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using Tolvan.Local;

namespace Tolvan.Services;

/// <summary>
/// Settings object of the second attribution service, loaded from the resource "JustTrackSettings". Its tokens are
/// deployment secrets: the committed asset holds placeholders, real values come from the deployment overrides.
/// </summary>
public sealed class JustTrackSettings : DataAsset
{
    /// <summary>Resource name of the asset.</summary>
    public const string ResourceName = "JustTrackSettings";

    /// <summary>API token on Android.</summary>
    public string? androidApiToken;
    /// <summary>API token on the other mobile platform.</summary>
    public string? iosApiToken;
    /// <summary>Ad-mediation section on Android; patched in memory at start-up.</summary>
    public JustTrackIronSourceSettings androidIronSourceSettings = new();
    /// <summary>Ad-mediation section on the other mobile platform.</summary>
    public JustTrackIronSourceSettings iosIronSourceSettings = new();

    /// <summary>The fields that hold deployment secrets.</summary>
    public static readonly IReadOnlyList<string> SecretFields = [nameof(androidApiToken), nameof(iosApiToken)];

    private bool overridesApplied;

    /// <summary>
    /// The runtime's settings object from the resources (the same object on every call, so a patch made in memory is
    /// what the service reads), with the deployment's tokens put in; null when the asset is missing.
    /// </summary>
    public static JustTrackSettings? Load()
    {
        var loaded = Resources.Load<JustTrackSettings>(ResourceName);
        if (loaded != null && !loaded.overridesApplied)
        {
            loaded.overridesApplied = true;
            DeploymentSecrets.Apply(loaded, DeploymentSecrets.JustTrackAsset, SecretFields, Runtime.CurrentOrNull?.Options.DataFolder,
                Environment.GetEnvironmentVariable, Log.Warning);
        }
        return loaded;
    }
}
