using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Game.Audio;

/// <summary>
/// The music of play: one looping clip on its own audio source, beside the sound system's one-shots. One instance
/// lives for the whole run and keeps itself across scene loads, so restarting or changing levels neither restarts nor
/// doubles the music. The first instance wins; any later one removes itself. It follows the "MusicOn" setting
/// (<see cref="MusicSettings"/>) from the first frame.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public const string DuplicateWarning = "MusicPlayer: Multiple instances detected, destroying self.";

    /// <summary>The registered music player, or null. One per runtime: the current runtime's.</summary>
    public static MusicPlayer? Instance
    {
        get => Runtime.CurrentLocal<Registration>().Instance;
        private set => Runtime.CurrentLocal<Registration>().Instance = value;
    }

    // The registration of one runtime.
    private sealed class Registration
    {
        public MusicPlayer? Instance;
    }

    /// <summary>The source the music plays on: its clip, its volume, and "loop" set.</summary>
    [Required]
    public AudioSource? source;

    /// <summary>Whether the music is playing now (it may still be silent, with sound off).</summary>
    public bool IsPlaying => source is { Exists: true, IsPlaying: true };

    /// <summary>Starts the music when the setting is on and it is not playing yet; stops it when the setting is off.</summary>
    public void Apply()
    {
        if (source is null || !source.Exists || source.Clip is null)
        {
            return;
        }
        bool on = MusicSettings.MusicOn;
        if (on && !source.IsPlaying)
        {
            source.Play();
            if (source.IsPlaying)
            {
                Emit("start");
            }
        }
        else if (!on && source.IsPlaying)
        {
            source.Stop();
            Emit("stop");
        }
    }

    protected override void OnCreate()
    {
        if (Instance is { } first && first.Exists && first != this)
        {
            Log.Warning(DuplicateWarning);
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.KeepAcrossLoads(SceneObject);
    }

    // by the first frame every component of the object is up, the source included
    protected override void OnStart()
    {
        if (Instance == this)
        {
            Apply();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Validate(IValidationReport report)
    {
        if (source is null)
        {
            return;
        }
        if (source.Clip is null)
        {
            report.Problem(nameof(source), "the music source has no clip: no music plays");
        }
        else if (!source.Loop)
        {
            report.Problem(nameof(source), "the music source does not loop: the music would stop after one round");
        }
    }

    private void Emit(string action)
    {
        if (!Report.Enabled)
        {
            return;
        }
        string clip = source!.Clip!.Name;
        if (SoundSettings.OutputMuted)
        {
            Report.Emit(ReportEvents.Music, ("action", action), ("clip", clip), ("loop", true), ("muted", true));
        }
        else
        {
            Report.Emit(ReportEvents.Music, ("action", action), ("clip", clip), ("loop", true));
        }
    }
}
