using TapeToss.Engine.Audio;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Audio;

/// <summary>
/// The music of play: one looping clip on its own audio source, beside the sound system's one-shots. One instance
/// lives for the whole run and keeps itself across scene loads, so restarting or changing levels neither restarts nor
/// doubles the music. The first instance wins; any later one removes itself. It follows the "MusicOn" setting
/// (<see cref="MusicSettings"/>) from the first frame, and it is silent while an advertisement covers the screen
/// (<see cref="TolvanSDK.Monetization.IsAdCoveringScreen"/>, read each frame): the advertisement's own sound plays
/// alone, and the loop starts again from its beginning on the first frame the advertisement is gone.
/// </summary>
/// <remarks>
/// The game leaves the SDK's ad-sound callback slots to others (it assigns none of them), so the player asks the ad
/// state itself; the read allocates nothing.
/// </remarks>
public sealed class MusicPlayer : KeptFirstInstance<MusicPlayer>
{
    public const string DuplicateWarning = "MusicPlayer: Multiple instances detected, destroying self.";

    /// <summary>The registered music player, or null. One per runtime: the current runtime's.</summary>
    public static MusicPlayer? Instance => Registered;

    /// <summary>Makes the component; a later copy logs <see cref="DuplicateWarning"/> as it removes itself.</summary>
    public MusicPlayer()
        : base(DuplicateWarning)
    {
    }

    /// <summary>The source the music plays on: its clip, its volume, and "loop" set.</summary>
    [Required]
    public AudioSource? source;

    private bool heldForAd;

    /// <summary>Whether the music is playing now (it may still be silent, with sound off).</summary>
    public bool IsPlaying => source is { Exists: true, IsPlaying: true };

    /// <summary>Whether the music is held because an advertisement covers the screen (it plays again when it is gone).</summary>
    public bool IsHeldForAd => heldForAd;

    /// <summary>
    /// Starts the music when the setting is on, no advertisement covers the screen and it is not playing yet; stops it
    /// when the setting is off or an advertisement covers the screen.
    /// </summary>
    public void Apply()
    {
        if (source is null || !source.Exists || source.Clip is null)
        {
            return;
        }
        bool on = MusicSettings.MusicOn;
        bool ad = TolvanSDK.Monetization.IsAdCoveringScreen;
        if (on && !ad && !source.IsPlaying)
        {
            source.Play();
            if (source.IsPlaying)
            {
                Emit(heldForAd ? "resume" : "start");
            }
            heldForAd = false;
        }
        else if (on && ad && !heldForAd)
        {
            heldForAd = true;
            if (source.IsPlaying)
            {
                source.Stop();
                Emit("pause");
            }
        }
        else if (!on)
        {
            heldForAd = false;
            if (source.IsPlaying)
            {
                source.Stop();
                Emit("stop");
            }
        }
    }

    protected override void OnCreate() => Register();

    // by the first frame every component of the object is up, the source included
    protected override void OnStart()
    {
        if (Instance == this)
        {
            Apply();
        }
    }

    // An advertisement comes and goes between frames of play, in any scene: checked every frame, without allocating.
    protected override void OnUpdate()
    {
        if (Instance == this && heldForAd != (TolvanSDK.Monetization.IsAdCoveringScreen && MusicSettings.MusicOn))
        {
            Apply();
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
