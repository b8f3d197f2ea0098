using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using Tolvan.Local;

namespace Tolvan;

public sealed partial class Settings
{
    private static Settings? instance
    {
        get => Runtime.CurrentLocal<Loaded>().Record;
        set => Runtime.CurrentLocal<Loaded>().Record = value;
    }

    /// <summary>
    /// The settings record, loaded from the resource "TolvanSDK/Settings" on first use, with the deployment's keys
    /// and tokens put in. Without the asset a record with the defaults is made in memory; missing group records are
    /// filled with default records and one warning is logged, so every group has a record held by this object. Each
    /// runtime loads its own (from its own content).
    /// </summary>
    public static Settings Instance => instance ??= Load();

    // The record of one runtime.
    private sealed class Loaded
    {
        public Settings? Record;
    }

    private static Settings Load()
    {
        var loaded = Resources.Load<Settings>(ResourcePath);
        if (loaded == null)
        {
            var made = new Settings();
            made.FillMissingGroups();
            Log.Warning($"TolvanSDK: no settings asset at resources/{ResourcePath}; using default records for the three test groups.");
            return made;
        }
        DeploymentSecrets.Apply(loaded, DeploymentSecrets.SettingsAsset, SecretFields, Runtime.CurrentOrNull?.Options.DataFolder,
            Environment.GetEnvironmentVariable, Log.Warning);
        if (loaded.FillMissingGroups())
        {
            Log.Warning($"{loaded.AssetPath}: a test group record is missing; using default records for the missing ones.");
        }
        return loaded;
    }

    /// <inheritdoc/>
    protected override void Validate(IValidationReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (testGroup1Settings == null)
        {
            report.Problem(nameof(testGroup1Settings), "the record of test group 1 is missing");
        }
        if (testGroup2Settings == null)
        {
            report.Problem(nameof(testGroup2Settings), "the record of test group 2 is missing");
        }
        if (testGroup3Settings == null)
        {
            report.Problem(nameof(testGroup3Settings), "the record of test group 3 is missing");
        }
        foreach (var g in new[] { testGroup1Settings, testGroup2Settings, testGroup3Settings })
        {
            if (g != null && (!float.IsFinite(g.interstitialCooldown) || g.interstitialCooldown < 0f))
            {
                report.Problem("interstitialCooldown", "must be a number of seconds of at least 0");
            }
        }
    }
}
